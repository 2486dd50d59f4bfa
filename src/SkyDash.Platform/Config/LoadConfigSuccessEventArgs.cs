/*
 * Reports a config asset whose values are all stored; its error text is empty.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Config;

public sealed class LoadConfigSuccessEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadConfigSuccessEventArgs>();

    public override int Id => EventId;
}
