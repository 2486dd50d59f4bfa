/*
 * Supplies two entity logics for tests: one that turns the hooks it receives into lines of text,
 * and one with no behaviour of its own. The caller passes in the list, so several entities can
 * write to the same one and a test can check the order of hooks across them. Awake and OnUpdate
 * write no line; they are kept as a count and a running sum of seconds instead.
 */
using SkyDash.Platform.Entities;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Entities;

/// <summary>An entity logic that writes every hook to a shared log.</summary>
internal sealed class RecordingEntity : EntityLogic
{
    private readonly List<string> _log;

    public RecordingEntity(List<string> log) => _log = log;

    public float UpdatedSeconds { get; private set; }
    public int AwakeCount { get; private set; }

    protected internal override void Awake() => AwakeCount++;

    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // A null userData interpolates as nothing, so for id 7 the line is "init 7 " with a
        // trailing space, which expected texts must include.
        _log.Add($"init {Id} {userData}");
    }

    protected internal override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Written after the base call, so a base hook that throws leaves no line.
        _log.Add($"show {Id} {userData}");
    }

    protected internal override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        // Neither isShutdown nor userData reaches the line, so a test cannot tell a shutdown hide
        // from an ordinary one by the log.
        _log.Add($"hide {Id}");
    }

    protected internal override void OnRecycle() => _log.Add($"recycle {Id}");

    protected internal override void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        _log.Add($"{Id} attached {childEntity.Id} at {parentTransform.SceneObject.Name}");
    }

    protected internal override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        _log.Add($"{Id} attach-to {parentEntity.Id}");
    }

    protected internal override void OnDetached(EntityLogic childEntity, object? userData)
    {
        base.OnDetached(childEntity, userData);
        _log.Add($"{Id} detached {childEntity.Id}");
    }

    protected internal override void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
        base.OnDetachFrom(parentEntity, userData);
        _log.Add($"{Id} detach-from {parentEntity.Id}");
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => UpdatedSeconds += elapseSeconds;
}

/// <summary>A second logic type, made through the parameterless constructor.</summary>
internal sealed class PlainEntity : EntityLogic
{
}
