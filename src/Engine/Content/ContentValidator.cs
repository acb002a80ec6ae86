namespace Engine;

/// <summary>
/// Loads every catalogue entry of a content folder, apart from the running game's assets, and returns every
/// problem found: unknown types, fields and kinds, type mismatches, missing references and keys, duplicate keys,
/// unresolved callback methods, files that cannot be read, and (marked <see cref="ContentError.Damage"/>) picture, sound
/// and font files whose bytes are damaged.
/// </summary>
public static class ContentValidator
{
    public static List<ContentError> ValidateAll(string contentRoot)
    {
        var errors = new List<ContentError>();
        var seen = new HashSet<string>();
        void Report(IReadOnlyList<ContentError> list)
        {
            foreach (var e in list)
                if (seen.Add(e.ToString())) errors.Add(e);
        }
        var lib = new AssetLibrary(Path.GetFullPath(contentRoot), Report);
        try
        {
            var catalog = lib.Catalog;
            foreach (var entry in catalog.Entries)
            {
                if (!AssetKinds.TryGet(entry.Kind, out _))
                {
                    Report([new ContentError(ContentPaths.CatalogFile, entry.Key, "kind", $"unknown asset kind \"{entry.Kind}\"")]);
                    continue;
                }
                var before = errors.Count;
                if (lib.LoadEntry(entry.Key, null, out var error) == null && errors.Count == before)
                    Report([new ContentError(entry.File, ContentError.None, ContentError.None, error ?? "could not be loaded")]);
            }
            // The font table is content too, though text reaches it without the catalogue.
            Report(FontLibrary.Problems);
        }
        finally
        {
            lib.UnloadAll();
        }
        return errors;
    }
}
