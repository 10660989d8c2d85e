/*
 * Tells TCP from UDP; within this namespace it hides System.Net.Sockets.SocketType, which needs
 * full qualification.
 */
namespace Tevrin.Engine;

public enum SocketType
{
    TCP = 0,
    UDP = 1,
}
