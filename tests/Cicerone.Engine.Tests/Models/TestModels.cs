using System.Text;

namespace Cicerone.Engine.Tests.Models;

/// <summary>Small model files for tests, written as text.</summary>
public static class TestModels
{
    /// <summary>A cube of side 2 around its origin: positions and faces only (no texture coordinates, no normals).</summary>
    public const string Cube = """
        v -1 -1 -1
        v 1 -1 -1
        v 1 1 -1
        v -1 1 -1
        v -1 -1 1
        v 1 -1 1
        v 1 1 1
        v -1 1 1
        f 1 4 3 2
        f 5 6 7 8
        f 1 2 6 5
        f 4 8 7 3
        f 1 5 8 4
        f 2 3 7 6
        """;

    public static byte[] CubeBytes => Encoding.ASCII.GetBytes(Cube);
}
