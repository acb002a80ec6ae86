using Roomlight.ArtPipeline;

// Regenerates the committed pictures and sounds under content/. Run from anywhere inside the repository:
//   dotnet run --project tools/ArtPipeline -- [all|art|sounds|sheet [out.png]]
var command = args.Length > 0 ? args[0] : "all";
var root = Repo.FindRoot();
var content = Path.Combine(root, "content");

switch (command)
{
    case "all":
        ArtBuild.Run(content);
        SoundBuild.Run(content);
        break;
    case "art":
        ArtBuild.Run(content);
        break;
    case "sounds":
        SoundBuild.Run(content);
        break;
    case "sheet":
        ContactSheet.Write(content, args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "art-contact-sheet.png"));
        break;
    default:
        Console.Error.WriteLine($"unknown command \"{command}\"; expected all, art, sounds or sheet [out.png]");
        return 2;
}
return 0;

internal static class Repo
{
    /// <summary>The folder holding Roomlight.sln, searched upwards from the working folder, then from the tool.</summary>
    public static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("run inside the repository: Roomlight.sln not found above " + Directory.GetCurrentDirectory());
    }
}
