/*
 * Reports a dictionary that was read and parsed; TextCatalog fires it with an empty error.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Localization;

public sealed class LoadDictionarySuccessEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadDictionarySuccessEventArgs>();

    public override int Id => EventId;
}
