namespace Vemo.GameServer.Grains;

/// <summary>A sign-in identity ("device:ID" or "PROVIDER:SUBJECT") and the player it belongs to.</summary>
public interface IIdentityGrain : IGrainWithStringKey
{
    /// <summary>The player of this identity, made on its first sign-in.</summary>
    Task<string> PlayerId();
}
