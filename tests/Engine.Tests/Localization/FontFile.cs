namespace Scopefall.Engine.Tests.Localization;

/// <summary>The bundled font, found from the test's folder up to the repository's content.</summary>
internal static class FontFile
{
    public static string DejaVuSans
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "src", "Content", "Assets", "Fonts", "DejaVuSans.ttf");
                if (File.Exists(path)) return path;
            }
            throw new FileNotFoundException("DejaVuSans.ttf is not under src/Content/Assets/Fonts");
        }
    }
}
