namespace ShadowShot.Engine.Core;

/// <summary>The scene's objects that are not destroyed, in creation order, walked without allocating.</summary>
public readonly struct LiveObjects(List<GameObject> objects)
{
    public Enumerator GetEnumerator() => new(objects);

    public struct Enumerator(List<GameObject> objects)
    {
        int index = -1;

        public readonly GameObject Current => objects[index];

        public bool MoveNext()
        {
            while (++index < objects.Count)
                if (!objects[index].IsDestroyed) return true;
            return false;
        }
    }
}
