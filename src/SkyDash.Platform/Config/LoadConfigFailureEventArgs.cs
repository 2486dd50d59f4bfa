/*
 * Reports a config asset that could not be read or parsed, with the error text.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Config;

public sealed class LoadConfigFailureEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadConfigFailureEventArgs>();

    public override int Id => EventId;
}
