namespace Vemo.Sdk.Apple;

/// <summary>A credential a sign-in yields; <see cref="AppleIdCredential"/> and <see cref="PasswordCredential"/> are its kinds.</summary>
public abstract record AppleCredential(string User);
