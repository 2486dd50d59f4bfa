using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Core;

/// <summary>
/// One simulation: clock, scenes, components and the engine-wide facilities. A host creates it and
/// calls <see cref="RunFrame"/> once per frame after polling its input devices.
/// </summary>
public sealed class Engine
{
    private readonly List<Component?> _components = new();
    // Most components override one phase or none: each phase walks only those that override it.
    private readonly List<Component?> _fixedComponents = new();
    private readonly List<Component?> _updateComponents = new();
    private readonly List<Component?> _lateComponents = new();
    private int _awaitingStart;
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _preUpdateSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<IFrameSystem> _lateSystems = new();
    private int _removedCount;
    private double _accumulator;

    public Engine(int seed = 0)
    {
        Clock = new GameClock();
        Scenes = new SceneManager(this);
        DelayedCalls = new DelayedCalls(Clock);
        Random = new Mathematics.EngineRandom(seed);
        SharedRandom = new System.Random(seed);
    }

    public GameClock Clock { get; }

    /// <summary>
    /// False for an engine whose frames nobody ever sees (a headless run): work that only changes
    /// the picture, such as posing bones, is then left out. Races are the same either way.
    /// </summary>
    public bool FramesAreDrawn { get; set; } = true;

    /// <summary>Counts changes of any object's layer, so lookups sorted by layer know when to sort again.</summary>
    internal long LayerVersion { get; set; }

    /// <summary>The framework log; hosts add console and file sinks, tests a capture sink.</summary>
    public Logging.Log Log { get; } = new();
    public SceneManager Scenes { get; }
    public DelayedCalls DelayedCalls { get; }

    /// <summary>The engine-wide generator: float ranges include both ends, integer ranges exclude the upper end.</summary>
    public Mathematics.EngineRandom Random { get; }

    /// <summary>The framework's shared generator (System.Random semantics).</summary>
    public System.Random SharedRandom { get; private set; }

    /// <summary>Facilities registered by type (physics, tweens, touch input, UI…), so the platform can reach them.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Reseeds both generators, so a race can be replayed exactly.</summary>
    public void Seed(int seed)
    {
        Random.Seed(seed);
        SharedRandom = new System.Random(seed);
    }

    /// <summary>Steps physics systems after the components' fixed updates, in registration order.</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    /// <summary>Runs at the start of the update phase, before component updates (touch delivery).</summary>
    public void AddPreUpdateSystem(IFrameSystem system) => _preUpdateSystems.Add(system);

    /// <summary>Runs after component updates and before delayed calls (tweens).</summary>
    public void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    /// <summary>Runs after component late updates.</summary>
    public void AddLateSystem(IFrameSystem system) => _lateSystems.Add(system);

    /// <summary>Live components in the order they were added (for hosts that draw them).</summary>
    public int ComponentSlotCount => _components.Count;
    public Component? GetComponentSlot(int index) => _components[index];

    /// <summary>
    /// One frame. Order matters to the game: physics steps come first so that steering set in the
    /// previous frame moves the characters; updates then see this frame's trigger contacts; tweens
    /// run after the updates that start them; delayed calls after tweens; late update last so the
    /// camera follows where everything ended up.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (!float.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0f) realDeltaSeconds = 0f;
        Clock.Advance(realDeltaSeconds);

        // Fixed steps on game time. At most eight per frame so a long stall cannot snowball;
        // the rest of the backlog is dropped.
        _accumulator += Clock.DeltaTime;
        int steps = 0;
        while (_accumulator >= GameClock.FixedStep - 1e-7 && steps < GameClock.MaxFixedStepsPerFrame)
        {
            _accumulator -= GameClock.FixedStep;
            steps++;
            RunFixedStep();
        }
        if (_accumulator >= GameClock.FixedStep) _accumulator = 0;

        float dt = Clock.DeltaTime;
        float realDt = Clock.RealDeltaTime;
        foreach (IFrameSystem s in _preUpdateSystems) s.FrameUpdate(dt, realDt);
        RunPhase(_updateComponents, fixedStep: false);
        foreach (IFrameSystem s in _frameSystems) s.FrameUpdate(dt, realDt);
        DelayedCalls.RunDue();

        int count = _lateComponents.Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = _lateComponents[i];
            if (c is null || !c.IsActiveAndEnabled || !c.Started) continue;
            c.LateUpdate();
        }
        foreach (IFrameSystem s in _lateSystems) s.FrameUpdate(dt, realDt);
        Compact();
    }

    private void RunFixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            RunPhase(_fixedComponents, fixedStep: true);
            foreach (IFixedStepSystem s in _fixedSystems) s.FixedStep(GameClock.FixedStep);
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    /// <summary>
    /// The fixed or update phase. Start runs, in component order, before a component's first fixed
    /// update or update; while some enabled component has not started, every component is walked
    /// as it must be. Otherwise only the components that override the phase are, and should one of
    /// them enable another that has not started, the walk goes on over every component after it.
    /// </summary>
    private void RunPhase(List<Component?> overriding, bool fixedStep)
    {
        int count = _components.Count;
        int from = 0;
        if (_awaitingStart == 0)
        {
            int listed = overriding.Count;
            from = -1;
            for (int k = 0; k < listed; k++)
            {
                Component? c = overriding[k];
                if (c is null || !c.IsActiveAndEnabled) continue;
                int at = c.RegistrationIndex;
                if (fixedStep) c.FixedUpdate();
                else c.Update();
                if (_awaitingStart != 0)
                {
                    from = at + 1;
                    break;
                }
            }
            if (from < 0) return;
        }
        for (int i = from; i < count; i++)
        {
            Component? c = _components[i];
            if (c is null || !c.IsActiveAndEnabled) continue;
            EnsureStarted(c);
            if (!c.IsActiveAndEnabled) continue;
            if (fixedStep) c.FixedUpdate();
            else c.Update();
        }
    }

    private void EnsureStarted(Component c)
    {
        if (c.Started) return;
        c.Started = true;
        if (c.AwaitingStart) CancelAwaitStart(c);
        c.Start();
    }

    internal void AwaitStart(Component c)
    {
        if (c.AwaitingStart) return;
        c.AwaitingStart = true;
        _awaitingStart++;
    }

    internal void CancelAwaitStart(Component c)
    {
        if (!c.AwaitingStart) return;
        c.AwaitingStart = false;
        _awaitingStart--;
    }

    internal void Register(Component c)
    {
        c.RegistrationIndex = _components.Count;
        _components.Add(c);
        PhaseOverrides phases = PhaseOverrides.Of(c.GetType());
        if (phases.Fixed) c.FixedIndex = Append(_fixedComponents, c);
        if (phases.Update) c.UpdateIndex = Append(_updateComponents, c);
        if (phases.Late) c.LateIndex = Append(_lateComponents, c);
    }

    private static int Append(List<Component?> list, Component c)
    {
        list.Add(c);
        return list.Count - 1;
    }

    internal void Unregister(Component c)
    {
        int i = c.RegistrationIndex;
        if (i < 0 || i >= _components.Count || _components[i] != c) return;
        _components[i] = null;
        c.RegistrationIndex = -1;
        Clear(_fixedComponents, c, c.FixedIndex);
        Clear(_updateComponents, c, c.UpdateIndex);
        Clear(_lateComponents, c, c.LateIndex);
        c.FixedIndex = c.UpdateIndex = c.LateIndex = -1;
        CancelAwaitStart(c);
        _removedCount++;
    }

    private static void Clear(List<Component?> list, Component c, int index)
    {
        if (index >= 0 && index < list.Count && list[index] == c) list[index] = null;
    }

    private void Compact()
    {
        // Keep slots stable inside a frame; squeeze the holes out once enough have piled up.
        if (_removedCount < 64 || _removedCount * 4 < _components.Count) return;
        int w = 0;
        for (int r = 0; r < _components.Count; r++)
        {
            Component? c = _components[r];
            if (c is null) continue;
            c.RegistrationIndex = w;
            _components[w++] = c;
        }
        _components.RemoveRange(w, _components.Count - w);
        Squeeze(_fixedComponents, static (c, i) => c.FixedIndex = i);
        Squeeze(_updateComponents, static (c, i) => c.UpdateIndex = i);
        Squeeze(_lateComponents, static (c, i) => c.LateIndex = i);
        _removedCount = 0;
    }

    private static void Squeeze(List<Component?> list, Action<Component, int> setIndex)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Component? c = list[r];
            if (c is null) continue;
            setIndex(c, w);
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
