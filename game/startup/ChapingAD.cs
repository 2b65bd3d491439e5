using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// Requests an interstitial, under the ad controller's platform rule, each time its scene object is
/// enabled, the first time included. With no live ad controller the request is dropped.
/// </summary>
public sealed class ChapingAD : Component
{
    protected override void OnEnable() => AdEmpty.Instance?.ADShowChaPing();
}
