using System.Numerics;
using Raylib_cs;
using EngineMaterial = Corvane.Engine.Material;

namespace Corvane.Desktop.Rendering;

/// <summary>One mesh to draw in a view: with which shader and material, where, and how far from the camera it sorts.</summary>
internal readonly record struct DrawItem(ShaderProgram Program, EngineMaterial? Material, Mesh Mesh, Matrix4x4 Model, float Distance, Texture2D? Texture);
