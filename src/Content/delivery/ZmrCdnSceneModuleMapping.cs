namespace ZMR.AdFrame.Cdn;

/// <summary>One scene-name keyword mapped to the module that holds the scene.</summary>
[Serializable]
public sealed class ZmrCdnSceneModuleMapping
{
    public string sceneNameContains = "";
    public string moduleId = "";
    public bool isMainPackage;
    public string scenePath = "";
}
