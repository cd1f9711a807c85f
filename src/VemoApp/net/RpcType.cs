/*
 * Dispatch reports REQUEST when the header has a type, otherwise RESPONSE.
 */
namespace VemoApp;

public enum RpcType
{
    REQUEST = 1,
    RESPONSE = 2,
}
