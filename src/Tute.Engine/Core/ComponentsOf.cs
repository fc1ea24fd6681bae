using System.Collections;

namespace Tute.Engine;

/// <summary>
/// The live components of one type in a scene, as <see cref="Scene.FindComponents{T}"/> returns
/// them: a foreach uses the struct enumerator and allocates nothing (frame steps look cameras and
/// dialogs up every frame). Components added while enumerating are seen; none is skipped.
/// </summary>
public readonly struct ComponentsOf<T> : IEnumerable<T> where T : class
{
    private readonly List<Component> components;

    internal ComponentsOf(List<Component> components) => this.components = components;

    public Enumerator GetEnumerator() => new(components);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<Component> components;
        private int index;
        private T? current;

        internal Enumerator(List<Component> components)
        {
            this.components = components;
            index = -1;
            current = null;
        }

        public readonly T Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            while (++index < components.Count)
            {
                var c = components[index];
                if (c is T t && !c.gameObject.Destroyed) { current = t; return true; }
            }
            current = null;
            return false;
        }

        public void Reset() { index = -1; current = null; }
        public readonly void Dispose() { }
    }
}
