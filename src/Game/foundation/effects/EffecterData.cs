/// <summary>Templates of the reward fly-in effects.</summary>
[ContentType]
public partial class EffecterData
{
    public string path = "";
    public List<Template> effects = new();

    /// <summary>The first template whose root carries exactly a <typeparamref name="T"/> (not a subtype), or null.</summary>
    public Template? GetEffect<T>() where T : EffecterBase
    {
        foreach (var t in effects)
        {
            if (t == null) continue;
            foreach (var type in t.RootComponentTypes)
                if (type == typeof(T)) return t;
        }
        return null;
    }
}
