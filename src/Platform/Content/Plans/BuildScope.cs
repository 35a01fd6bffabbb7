namespace Velmora.Platform.Content;

/// <summary>The freshly built roots that object references of one build resolve against.</summary>
internal sealed class BuildScope(GameObject[] roots)
{
    public GameObject Resolve(int[] path)
    {
        Transform t = roots[path[0]].Transform;
        for (int i = 1; i < path.Length; i++)
        {
            t = t.GetChild(path[i]);
        }

        return t.GameObject;
    }
}
