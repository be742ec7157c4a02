/// <summary>Platform flags of this build: the shell serves the Android layout.</summary>
public static class EditorExtension
{
    public static bool isEditor => false;

    public static bool isPC => false;

    public static bool isAndroid => true;

    public static bool isIOS => false;
}
