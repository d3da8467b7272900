/*
 * Cuts a polygon into triangles by clipping one ear at a time from a ring of linked nodes. The
 * constructor builds the ring, SetCompareAxle picks the axis to judge corners by, and GetTriangles
 * calls SplitPolygon until two nodes remain. Each successful split removes a node and appends
 * three indices to _vertexsSequence, so one run uses the instance up. Convex corners must wind so
 * that their cross product is negative on the chosen axis.
 */
using System.Numerics;
using Engine;

namespace Game;

public enum CompareAxle { X = 0, Y = 1, Z = 2 }

/// <summary>Ear-clipping triangulation of a simple polygon lying across one coordinate axis.</summary>
public sealed class Triangulation
{
    public sealed class Node
    {
        /// <summary>
        /// Index in the input list; it stays the same as other nodes go, so the output indexes the
        /// caller's vertices.
        /// </summary>
        public int id;
        public Vector3 vertex;
        public Node lastNode = null!;
        public Node nextNode = null!;
    }

    public sealed class NodeManager
    {
        readonly List<Node> _nodeList = new();
        public int LinkedListLength => _nodeList.Count;
        public Node FirstNode => _nodeList[0];
        public IReadOnlyList<Node> nodes => _nodeList;

        public void Init(List<Vector3> vertexs)
        {
            _nodeList.Clear();
            for (int i = 0; i < vertexs.Count; i++) _nodeList.Add(new Node { id = i, vertex = vertexs[i] });
            int n = _nodeList.Count;
            for (int i = 0; i < n; i++)
            {
                // Adding n keeps the index from going negative: with n = 4, node 0 links back to
                // node 3.
                _nodeList[i].lastNode = _nodeList[(i - 1 + n) % n];
                _nodeList[i].nextNode = _nodeList[(i + 1) % n];
            }
        }

        public void RemoveNode(Node node)
        {
            _nodeList.Remove(node);
            node.lastNode.nextNode = node.nextNode;
            node.nextNode.lastNode = node.lastNode;
        }
    }

    public sealed class SplitResult
    {
        public readonly List<Node> raisedVertexs = new();
        public readonly List<Node> concaveVertexs = new();
        public readonly List<Node> polygonEars = new();
    }

    CompareAxle _compareAxle = CompareAxle.Y;
    readonly List<Vector3> _polygonVertexs;
    readonly List<int> _vertexsSequence = new();
    readonly NodeManager _nodeManager = new();

    public Triangulation(List<Vector3> polygonVertexs)
    {
        _polygonVertexs = polygonVertexs;
        _nodeManager.Init(polygonVertexs);
    }

    public void SetCompareAxle(CompareAxle compareAxle) => _compareAxle = compareAxle;

    float axis(Vector3 v) => _compareAxle switch { CompareAxle.X => v.X, CompareAxle.Z => v.Z, _ => v.Y };

    public int[]? GetTriangles()
    {
        // Fewer than three vertices skip the loop and give an empty array.
        while (_nodeManager.LinkedListLength > 2)
        {
            if (SplitPolygon() == null)
            {
                Log.Info("GetTriangles null");
                return null;
            }
        }
        return _vertexsSequence.ToArray();
    }

    public SplitResult? SplitPolygon()
    {
        var r = new SplitResult();
        var candidates = new List<Node>();
        var first = _nodeManager.FirstNode;
        var v = first;
        do
        {
            var c = Vector3.Cross(v.vertex - v.lastNode.vertex, v.nextNode.vertex - v.vertex);
            // On Y, edges (1,0,0) then (0,0,1) give -1, a raised corner; the reverse order gives
            // +1, a concave one. A straight corner gives 0 and counts as raised.
            if (axis(c) > 0) r.concaveVertexs.Add(v); else r.raisedVertexs.Add(v);
            candidates.Add(v);
            v = v.nextNode;
        } while (v != first);

        foreach (var c in r.concaveVertexs) candidates.Remove(c);

        var notEars = new List<Node>();
        foreach (var cand in candidates)
        {
            var l = cand.lastNode; var n = cand.nextNode;
            // Starts past the corner's own triangle and stops before it; with three nodes left
            // there is nothing to test.
            for (var w = n.nextNode; w != l; w = w.nextNode)
            {
                if (IsIn(w.vertex, l.vertex, cand.vertex, n.vertex)) { notEars.Add(cand); break; }
            }
        }
        foreach (var ne in notEars) candidates.Remove(ne);
        if (candidates.Count == 0) return null;

        r.polygonEars.AddRange(candidates);
        var e = candidates[0];
        // The square (0,0,0), (1,0,0), (1,0,1), (0,0,1) gives 3,0,1 and then 3,1,2.
        _vertexsSequence.Add(e.lastNode.id);
        _vertexsSequence.Add(e.id);
        _vertexsSequence.Add(e.nextNode.id);
        _nodeManager.RemoveNode(e);
        return r;
    }

    public bool IsIn(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var d1 = p - a; var d2 = p - b; var d3 = p - c;
        float c1 = axis(Vector3.Cross(d1, d2)), c2 = axis(Vector3.Cross(d2, d3)), c3 = axis(Vector3.Cross(d3, d1));
        // Accepting both signs makes the test independent of winding; zero counts as inside, so a
        // vertex on an edge blocks the ear.
        return (c1 >= 0 && c2 >= 0 && c3 >= 0) || (c1 <= 0 && c2 <= 0 && c3 <= 0);
    }
}
