/*
 * Two component types share one simple name and differ only by namespace.
 */
namespace Kordu.Platform.Tests.Assets.Twins.A
{
    public sealed class Twin : Component { }
}

namespace Kordu.Platform.Tests.Assets.Twins.B
{
    public sealed class Twin : Component { }
}
