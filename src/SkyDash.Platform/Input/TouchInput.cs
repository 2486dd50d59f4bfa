using System.Numerics;
using SkyDash.Platform.Core;

namespace SkyDash.Platform.Input;

/// <summary>
/// Finger events. Hosts (and tests, and the autopilot) feed raw presses, moves and releases
/// during the input phase; they are queued with their over-UI flag and delivered at the start of
/// the update phase, in this order: finger-down for fingers that went down, finger-update for
/// every finger still on the screen (also when it did not move), finger-up for fingers released.
/// Handlers are plain delegates: removing one with a fresh delegate of the same method works.
/// </summary>
public sealed class TouchInput : IFrameSystem
{
    private enum RawKind : byte { Down, Move, Up }

    private struct RawEvent
    {
        public RawKind Kind;
        public int Index;
        public Vector2 Position;
        public bool OverUi;
    }

    private List<RawEvent> _queue = new(32);
    private List<RawEvent> _processing = new(32);
    private readonly List<Finger> _fingers = new(8);
    private readonly Stack<Finger> _pool = new();

    /// <summary>Fired once when a finger touches the screen.</summary>
    public event Action<Finger>? OnFingerDown;

    /// <summary>Fired every frame for every finger on the screen.</summary>
    public event Action<Finger>? OnFingerUpdate;

    /// <summary>Fired once when a finger leaves the screen.</summary>
    public event Action<Finger>? OnFingerUp;

    /// <summary>Source of the over-UI flag; without one no finger is over UI.</summary>
    public IOverUiTest? OverUiTest { get; set; }

    /// <summary>Fingers currently on the screen, in the order they went down.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    public int QueuedCount => _queue.Count;

    /// <summary>Creates the facility for <paramref name="engine"/>, registers it as a service and as a pre-update system.</summary>
    public static TouchInput Install(Engine engine)
    {
        var touch = new TouchInput();
        engine.Services.Add(touch);
        engine.AddPreUpdateSystem(touch);
        touch.OverUiTest = engine.Services.Find<UI.UiSystem>();
        return touch;
    }

    public void FingerDown(int index, Vector2 screenPosition) => Enqueue(RawKind.Down, index, screenPosition);

    public void FingerMove(int index, Vector2 screenPosition) => Enqueue(RawKind.Move, index, screenPosition);

    public void FingerUp(int index, Vector2 screenPosition) => Enqueue(RawKind.Up, index, screenPosition);

    public Finger? GetFinger(int index)
    {
        foreach (Finger f in _fingers)
        {
            if (f.Index == index) return f;
        }
        return null;
    }

    void IFrameSystem.FrameUpdate(float deltaTime, float realDeltaTime) => Deliver(realDeltaTime);

    /// <summary>Applies the queued input and delivers this frame's events; the engine calls it in the update phase.</summary>
    public void Deliver(float realDeltaTime)
    {
        // Swap so that anything a handler feeds now waits for the next frame.
        (_queue, _processing) = (_processing, _queue);
        foreach (RawEvent e in _processing) Apply(e);
        _processing.Clear();

        int count = _fingers.Count;
        for (int i = 0; i < count; i++)
        {
            Finger f = _fingers[i];
            if (f.WentDown) OnFingerDown?.Invoke(f);
        }
        for (int i = 0; i < count; i++)
        {
            Finger f = _fingers[i];
            if (!f.WentUp) OnFingerUpdate?.Invoke(f);
        }
        for (int i = 0; i < count; i++)
        {
            Finger f = _fingers[i];
            if (f.WentUp) OnFingerUp?.Invoke(f);
        }

        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            Finger f = _fingers[i];
            if (f.WentUp)
            {
                _fingers.RemoveAt(i);
                _pool.Push(f);
                continue;
            }
            f.WentDown = false;
            f.LastScreenPosition = f.ScreenPosition;
            f.Age += realDeltaTime;
        }
    }

    private void Enqueue(RawKind kind, int index, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentException($"Finger {index}: screen position must be finite, not {position}.", nameof(position));
        if (index < Finger.MouseIndex) throw new ArgumentOutOfRangeException(nameof(index), $"Finger index {index} is below the mouse index -1.");
        _queue.Add(new RawEvent { Kind = kind, Index = index, Position = position, OverUi = OverUiTest?.IsOverUi(position) ?? false });
    }

    private void Apply(in RawEvent e)
    {
        Finger? f = GetFinger(e.Index);
        switch (e.Kind)
        {
            case RawKind.Down:
                if (f is null || f.WentUp)
                {
                    // A finger released and pressed again in one frame starts a fresh finger next frame.
                    if (f is not null) return;
                    f = _pool.Count > 0 ? _pool.Pop() : new Finger();
                    f.Index = e.Index;
                    f.ScreenPosition = f.LastScreenPosition = f.StartScreenPosition = e.Position;
                    f.IsOverUi = e.OverUi;
                    f.IsSet = true;
                    f.WentDown = true;
                    f.WentUp = false;
                    f.Age = 0f;
                    _fingers.Add(f);
                }
                else
                {
                    f.ScreenPosition = e.Position;
                    f.IsOverUi = e.OverUi;
                }
                break;
            case RawKind.Move:
                if (f is null || f.WentUp) return;
                f.ScreenPosition = e.Position;
                f.IsOverUi = e.OverUi;
                break;
            case RawKind.Up:
                if (f is null || f.WentUp) return;
                f.ScreenPosition = e.Position;
                f.IsOverUi = e.OverUi;
                f.IsSet = false;
                f.WentUp = true;
                break;
        }
    }
}
