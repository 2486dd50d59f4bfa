using System.Numerics;

namespace SkyDash.Platform.Splines;

/// <summary>The road point nearest to a query: its progress, its road distance, where it is and how far from the query.</summary>
public readonly record struct SplineNearest(float Progress, float Distance, Vector3 Position, float Separation);
