namespace SkyDash.Platform.Scenes;

/// <summary>
/// A count shared by a group of transforms (set through <see cref="Transform.Watch"/>): it goes up
/// whenever the version of any of them changes, so a reader of many poses that finds the count as
/// it left it knows at once that none of them moved.
/// </summary>
internal sealed class PoseWatch
{
    public long Changes;
}
