/*
 * Tells listeners that a table load failed; the table's rows are already cleared by then.
 */
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.DataTables;

public sealed class LoadDataTableFailureEventArgs : LoadAssetEventArgs
{
    public static readonly int EventId = EventIds.For<LoadDataTableFailureEventArgs>();

    public override int Id => EventId;
}
