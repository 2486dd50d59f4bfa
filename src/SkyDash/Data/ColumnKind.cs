namespace SkyDash;

/// <summary>What a table column holds.</summary>
public enum ColumnKind
{
    Text,
    Int,
    Float,
    Bool,
    Vector3,
}
