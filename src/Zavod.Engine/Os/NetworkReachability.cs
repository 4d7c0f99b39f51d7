namespace Zavod.Engine.Os;

/// <summary>How the machine reaches the network the application needs.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
