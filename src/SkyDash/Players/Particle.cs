/*
 * Plays the particle systems of an effect object when it is shown, with a ParticleData record
 * deciding whether and when the effect removes itself. OnShow schedules clear, which stops the
 * systems and hides the entity; OnHide cancels the pending call and gives the record back to its
 * pool. Once released, the record can be reused by another effect, so nothing may hold on to it.
 */
using SkyDash.Platform.Particles;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// A one-shot effect: on show it plays every particle system of its object and, unless told
/// otherwise, hides its own entity once the longest of them has run out.
/// </summary>
public sealed class Particle : Entity
{
    public const string ClearCallName = "clear";

    private Transform? m_transform;
    private ParticleData? mParticleData;
    private readonly Action m_clear;

    public Particle() => m_clear = clear;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_transform = Transform;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        mParticleData = userData as ParticleData;
        Transform t = m_transform ?? Transform;
        bool looping;
        float time;
        // An object without children carries the system itself; otherwise only direct children are
        // searched, not the root or deeper levels.
        if (t.ChildCount == 0)
        {
            ParticleSystem? system = SceneObject.GetComponent<ParticleSystem>();
            looping = system?.Loop ?? false;
            // A duration of 2 s gives 2.1 s, and an object without a system gives 0.1 s.
            time = (system?.Duration ?? 0f) + 0.1f;
            system?.Play();
        }
        else
        {
            time = 0f;
            looping = false;
            for (int i = 0; i < t.ChildCount; i++)
            {
                ParticleSystem? system = t.GetChild(i).SceneObject.GetComponent<ParticleSystem>();
                if (system is null) continue;
                if (!looping && system.Loop) looping = true;
                // The longest child decides: 0.5, 2 and 1.2 s give 2 s, with no extra 0.1 s on
                // this path.
                if (system.Duration > time) time = system.Duration;
                system.Play();
            }
        }

        if (mParticleData is null)
        {
            // Without its record the effect cannot know its lifetime; it goes at the next run of delayed calls.
            GameEntry.Log.Error("Particle '{0}' was shown without a particle record.", Name);
            ScheduleCall(ClearCallName, 0f, m_clear);
            return;
        }
        if (mParticleData.IsClear)
        {
            // One looping system is enough for ShowTime to replace the measured time, since a loop
            // never runs out by itself.
            if (looping) time = mParticleData.ShowTime;
            ScheduleCall(ClearCallName, time, m_clear);
        }
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        CancelCall(ClearCallName);
        if (mParticleData is not null) ParticleData.Release(mParticleData);
        // Releasing a record twice throws, so the field is cleared to keep a later hide from
        // returning it again.
        mParticleData = null;
    }

#pragma warning disable IDE1006 // the delayed call's name
    public void clear()
#pragma warning restore IDE1006
    {
        Transform t = m_transform ?? Transform;
        if (t.ChildCount == 0)
        {
            SceneObject.GetComponent<ParticleSystem>()?.Stop();
        }
        else
        {
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.GetComponent<ParticleSystem>()?.Stop();
        }
        // This method is public and may run ahead of its schedule, so the pending call is dropped
        // too.
        CancelAllCalls();
        if (Available) GameEntry.Entity.HideEntity(Id);
    }
}
