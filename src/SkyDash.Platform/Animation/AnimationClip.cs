namespace SkyDash.Platform.Animation;

/// <summary>A procedural clip: channels posing named bones over <see cref="Length"/> seconds.</summary>
public sealed record AnimationClip(string Name, float Length, IReadOnlyList<AnimationChannel> Channels);
