namespace Kelvo.Platform.Desktop.Tests.Support;

/// <summary>The bundled font as copied next to the tests.</summary>
public static class TestFonts
{
    public static string KaiPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "KelvoKai-Regular.ttf");

    public static byte[] KaiBytes => File.ReadAllBytes(KaiPath);
}
