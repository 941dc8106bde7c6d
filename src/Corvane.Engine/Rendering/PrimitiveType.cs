/*
 * Names four shapes; an unset value reads as Cube, the zero member.
 */
namespace Corvane.Engine;

public enum PrimitiveType
{
    Cube,
    Quad,
    Sphere,
    Cylinder,
}
