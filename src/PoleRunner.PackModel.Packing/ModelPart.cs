namespace PoleRunner.PackModel;

/// <summary>One file to pack: the name it gets in the model folder and its bytes.</summary>
public sealed record ModelPart(string Name, byte[] Bytes);
