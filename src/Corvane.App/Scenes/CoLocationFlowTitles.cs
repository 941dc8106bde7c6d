namespace Corvane.App.Scenes;

/// <summary>The name each co-location flow goes by: on the start menu's buttons, as its scene's name and as its control panel's title.</summary>
public static class CoLocationFlowTitles
{
    public static string Title(this CoLocationFlow flow) => flow switch
    {
        CoLocationFlow.Automatic => "Co-location: automatic",
        CoLocationFlow.Cached => "Co-location: cached anchor",
        _ => "Co-location: manual",
    };
}
