namespace Vemo.Content.Publish;

/// <summary>What to publish: a build output, the update server's root folder, the base path and the signing key.</summary>
public sealed record PublishOptions(string FromDir, string Root, string BasePath, string PrivateKeyPath);
