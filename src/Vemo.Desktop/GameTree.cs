namespace Vemo.Desktop;

/// <summary>The repository this executable runs from: its sample game and the folder generated content goes to.</summary>
internal sealed record GameTree(string RepositoryRoot)
{
    public string GameDir => Path.Combine(RepositoryRoot, "game");

    public string DeploySettingsPath => Path.Combine(GameDir, DeploySettings.FileName);

    /// <summary>Build outputs and the local update server's files; ignored by version control.</summary>
    public string ArtifactsDir => Path.Combine(RepositoryRoot, "artifacts");

    /// <summary>The nearest folder holding <c>Vemo.slnx</c> above the executable or the working folder, or null.</summary>
    public static GameTree? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
                    return new GameTree(dir.FullName);
            }
        }
        return null;
    }
}
