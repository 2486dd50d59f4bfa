/*
 * Keeps typed data tables and fills them from assets through a queue. A caller creates a table,
 * then passes it to ReadData, which only queues a request stamped with the current frame count.
 * Update takes the due requests and completes each in turn: read the bytes, let the table parse
 * them, then announce the result. Awake registers the store with the engine's services.
 */
using SkyDash.Platform.Core;
using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.DataTables;

/// <summary>
/// The data tables of the run, by row type and name. <see cref="ReadData"/> loads a table asset on
/// a later frame and reports the outcome with <see cref="LoadDataTableSuccessEventArgs"/> or
/// <see cref="LoadDataTableFailureEventArgs"/> on the engine's <see cref="EventHub"/>.
/// </summary>
public sealed class TableStore : Component
{
    /// <summary>
    /// Holds the table object itself, not its key, so destroying a table does not cancel its queued
    /// load; the request still parses into the removed object.
    /// </summary>
    private readonly record struct Request(DataTableBase Table, string AssetPath, object? UserData);

    private readonly Dictionary<(Type Row, string Name), DataTableBase> _tables = new();
    private readonly DeferredRequests<Request> _loads = new();

    /// <summary>Where assets are read from; the engine's registered reader when null.</summary>
    public IAssetReader? AssetReader { get; set; }

    public int Count => _tables.Count;

    public int LoadingCount => _loads.PendingCount;

    protected internal override void Awake() => Engine.Services.Add(this);

    public DataTable<T> CreateDataTable<T>(string name = "") where T : DataRowBase, new()
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_tables.ContainsKey((typeof(T), name)))
            throw new InvalidOperationException($"Data table '{new DataTable<T>(name).FullName}' already exists.");
        var table = new DataTable<T>(name);
        _tables.Add((typeof(T), name), table);
        return table;
    }

    public bool HasDataTable<T>(string name = "") where T : DataRowBase => _tables.ContainsKey((typeof(T), name));

    /// <summary>
    /// The cast holds because CreateDataTable, which alone adds entries, stores a
    /// DataTable&lt;T&gt; under typeof(T).
    /// </summary>
    public DataTable<T>? GetDataTable<T>(string name = "") where T : DataRowBase, new() =>
        _tables.TryGetValue((typeof(T), name), out DataTableBase? t) ? (DataTable<T>)t : null;

    public bool DestroyDataTable<T>(string name = "") where T : DataRowBase => _tables.Remove((typeof(T), name));

    /// <summary>Reads <paramref name="assetPath"/> into <paramref name="table"/> on a later frame.</summary>
    public void ReadData(DataTableBase table, string assetPath, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(assetPath);
        _loads.Enqueue(new Request(table, assetPath, userData), priority, Engine.Clock.FrameCount);
    }

    protected internal override void Update()
    {
        if (_loads.PendingCount == 0) return;
        IReadOnlyList<Request> due = _loads.BeginTake(Engine.Clock.FrameCount);
        try
        {
            for (int i = 0; i < due.Count; i++) Complete(due[i]);
        }
        finally
        {
            // Runs even when a parser or event handler throws, so the batch begun by BeginTake is
            // closed; the exception still leaves Update and the rest of the batch is not
            // completed.
            _loads.EndTake();
        }
    }

    private void Complete(Request r)
    {
        string error;
        // Parsing runs only after a successful read, so error comes from whichever step failed.
        bool ok = AssetRead.TryRead(Engine, AssetReader, r.AssetPath, out byte[] bytes, out error)
            && r.Table.ParseData(r.AssetPath, bytes, r.UserData, out error);
        // A failed load also drops rows from earlier loads, even when the asset could not be read.
        if (!ok) r.Table.RemoveAllDataRows();
        EventHub? hub = Engine.Services.Find<EventHub>();
        if (hub is null)
        {
            if (!ok) Engine.Log.Error("Data table '{0}' failed to load: {1}", r.AssetPath, error);
            return;
        }
        // Handlers run synchronously inside this call, before the next due request is completed.
        if (ok) hub.FireNow(this, LoadAssetEventArgs.Create<LoadDataTableSuccessEventArgs>(hub.Pool, r.AssetPath, r.UserData, ""));
        else hub.FireNow(this, LoadAssetEventArgs.Create<LoadDataTableFailureEventArgs>(hub.Pool, r.AssetPath, r.UserData, error));
    }
}
