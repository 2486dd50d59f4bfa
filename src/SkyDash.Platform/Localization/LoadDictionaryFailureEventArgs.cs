/*
 * Reports a dictionary that could not be read or parsed; TextCatalog fires it with the error.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Localization;

public sealed class LoadDictionaryFailureEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadDictionaryFailureEventArgs>();

    public override int Id => EventId;
}
