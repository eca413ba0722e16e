/*
 * Network states that AppServices reports from local interfaces, without contacting a server.
 */
namespace RampRush.Platform.Device;

public enum NetworkReachability
{
    NotReachable,
    /// <summary>
    /// Covers any non-loopback interface that is up, wireless included.
    /// </summary>
    ReachableViaLocalAreaNetwork,
}
