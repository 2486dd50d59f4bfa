namespace SkyDash;

/// <summary>
/// The delayed pose changes of an end-pose state: each pose-finished notification waits on its
/// own timer with its own pose number. Timers are reused, and enough for every racer are made up
/// front, so a pack of racers posing together allocates nothing.
/// </summary>
internal sealed class PoseTimers
{
    private readonly Stack<Timer> m_free = new();
    private readonly Action<int> m_apply;
    private readonly float m_delay;

    public PoseTimers(Action<int> apply, float delay, int warm)
    {
        m_apply = apply;
        m_delay = delay;
        for (int i = 0; i < warm; i++) m_free.Push(new Timer(this));
    }

    /// <summary>One timer per racer: a racer reports again only after a whole pose, longer than the delay.</summary>
    public static int RacerCount => Math.Max(1, (GameEntry.IsReady ? GameEntry.Config.GetInt(Constant.Config.AICount) : 0) + 1);

    public void Start(int pose) => (m_free.Count > 0 ? m_free.Pop() : new Timer(this)).Start(pose);

    private sealed class Timer
    {
        private readonly PoseTimers m_owner;
        private readonly Func<float> m_get;
        private readonly Action<float> m_set;
        private readonly Action m_complete;
        private float m_value;
        private int m_pose;

        public Timer(PoseTimers owner)
        {
            m_owner = owner;
            m_get = () => m_value;
            m_set = v => m_value = v;
            m_complete = Complete;
        }

        public void Start(int pose)
        {
            m_pose = pose;
            m_value = 0f;
            GameEntry.Tween.To(m_get, m_set, 1f, m_owner.m_delay).OnComplete(m_complete);
        }

        private void Complete()
        {
            m_owner.m_apply(m_pose);
            m_owner.m_free.Push(this);
        }
    }
}
