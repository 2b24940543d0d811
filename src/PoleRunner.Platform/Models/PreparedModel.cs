using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Models;

/// <summary>Everything of a model that can be made away from the main thread: meshes, materials, textures.</summary>
internal sealed record PreparedModel(string Name, IReadOnlyList<PreparedPart> Parts);

/// <summary>One object group, ready to become a child object with a mesh renderer.</summary>
internal sealed record PreparedPart(string Name, Mesh Mesh, IReadOnlyList<Material> Materials);
