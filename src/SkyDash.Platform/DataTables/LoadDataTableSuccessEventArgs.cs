/*
 * Tells listeners that a table asset was read and parsed into its table without error.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.DataTables;

public sealed class LoadDataTableSuccessEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadDataTableSuccessEventArgs>();

    public override int Id => EventId;
}
