using System.Collections;

namespace Engine;

/// <summary>A depth-first walk of a node's subtree, the node first; a struct enumerable, so <c>foreach</c> allocates nothing.</summary>
public readonly struct NodeWalk : IEnumerable<Node>
{
    private readonly Transform top;

    internal NodeWalk(Transform top) { this.top = top; }

    /// <summary>The enumerator over the walk.</summary>
    public Enumerator GetEnumerator() => new(top);
    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Steps through the subtree by sibling indices; changes to the tree during the walk are seen as they happen.</summary>
    public struct Enumerator : IEnumerator<Node>
    {
        private readonly Transform top;
        private Transform? current;
        private bool started;

        internal Enumerator(Transform top) { this.top = top; current = null; started = false; }

        /// <summary>The node at the current position.</summary>
        public readonly Node Current => current!.Node;
        readonly object IEnumerator.Current => Current;

        /// <summary>Moves to the next node of the walk.</summary>
        public bool MoveNext()
        {
            if (!started) { started = true; current = top; return true; }
            if (current == null) return false;
            current = Transform.NextInWalk(current, top, true);
            return current != null;
        }

        /// <summary>Starts the walk again.</summary>
        public void Reset() { current = null; started = false; }

        /// <summary>Nothing to release.</summary>
        public readonly void Dispose() { }
    }
}
