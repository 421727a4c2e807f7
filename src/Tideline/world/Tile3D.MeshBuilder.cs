/*
 * Gathers quads into vertex, texture coordinate and triangle lists and writes them into one mesh
 * object that is reused by each build. A build is Begin, then Quad for each face, then End: Begin
 * empties the lists and sets the tile size and padding that Quad relies on, and the mesh changes
 * only in End.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

public sealed partial class Tile3D
{
    /// <summary>Collects quads into a mesh; the collision builder takes hidden faces too and no texture.</summary>
    public sealed class MeshBuilder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> triangles = new();
        /// <summary>
        /// Scratch space overwritten for each textured quad, which saves an allocation per face.
        /// </summary>
        readonly Vector2[] corners = new Vector2[4];
        readonly bool collider;
        Vector2 uvTileSize;
        float tilePadding;

        public MeshBuilder(bool collider)
        {
            this.collider = collider;
            Mesh = new Mesh(collider ? "Tile3D Editor Collision Mesh" : "Tile3D Render Mesh");
        }

        public Mesh Mesh { get; }

        public void Begin(Vector2 uvTileSize, float tilePadding)
        {
            this.uvTileSize = uvTileSize;
            this.tilePadding = tilePadding;
            vertices.Clear();
            uvs.Clear();
            triangles.Clear();
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Face face)
        {
            if (face.Hidden && !collider) return;
            // The corners must run around the quad's edge, as both triangles share the diagonal a
            // to c. With 8 vertices already stored, the triangles are 8, 9, 10 and 8, 10, 11.
            int i = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            AddTextureCorners(face);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>The tile's texture area inset by the padding, flipped and turned by quarter turns.</summary>
        void AddTextureCorners(Face face)
        {
            if (collider)
            {
                // Zeros keep one texture coordinate per vertex.
                for (int k = 0; k < 4; k++) uvs.Add(Vector2.Zero);
                return;
            }
            float left = face.Tile.x + 0.5f, bottom = face.Tile.y + 0.5f;
            // A flip negates the half extent, which swaps the two sides. For tile x 2 and padding
            // 0.1, corner 0 lies at 2.9 unflipped and at 2.1 flipped, before scaling by
            // uvTileSize.
            float halfWidth = face.FlipX ? tilePadding - 0.5f : 0.5f - tilePadding;
            float halfHeight = face.FlipY ? tilePadding - 0.5f : 0.5f - tilePadding;
            corners[0] = new Vector2(left + halfWidth, bottom - halfHeight) * uvTileSize;
            corners[1] = new Vector2(left - halfWidth, bottom - halfHeight) * uvTileSize;
            corners[2] = new Vector2(left - halfWidth, bottom + halfHeight) * uvTileSize;
            corners[3] = new Vector2(left + halfWidth, bottom + halfHeight) * uvTileSize;
            // The remainder of a negative number is negative in C#, so 4 is added: a rotation of
            // -1 becomes 3, and the corners are then taken in the order 3, 0, 1, 2.
            int turn = ((face.Rotation % 4) + 4) % 4;
            for (int k = 0; k < 4; k++) uvs.Add(corners[(turn + k) % 4]);
        }

        public void End()
        {
            // Emptied first so that triangles of the previous build never index a shorter vertex
            // list; bounds and normals come last because they derive from the new data.
            Mesh.Clear();
            Mesh.Vertices = vertices.ToArray();
            Mesh.Uv = uvs.ToArray();
            Mesh.Triangles = triangles.ToArray();
            Mesh.RecalculateBounds();
            Mesh.RecalculateNormals();
        }
    }
}
