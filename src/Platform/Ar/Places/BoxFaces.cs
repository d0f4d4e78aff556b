namespace Vantle.Platform.Ar.Places;

/// <summary>Faces of an axis-aligned box, named by their outward normal.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    NegativeX = 1,
    PositiveX = 2,
    Bottom = 4,
    Top = 8,
    NegativeZ = 16,
    PositiveZ = 32,
    Sides = NegativeX | PositiveX | NegativeZ | PositiveZ,
    All = Sides | Bottom | Top,
}
