namespace Vantle.Engine;

/// <summary>The four bones (indices into a skin's bones) that move one vertex, and how much each counts; the weights add up to 1.</summary>
public readonly record struct BoneWeight4(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);
