namespace ZMR.AdFrame.Cdn;

/// <summary>The module manifest "modules.json" of a content root.</summary>
[Serializable]
public sealed class ZmrCdnRemoteManifest
{
    public string contentVersion = "";
    public string platform = "";
    public ZmrCdnModuleEntry[] modules = [];
}

/// <summary>One module of the manifest.</summary>
[Serializable]
public sealed class ZmrCdnModuleEntry
{
    public string moduleId = "";
    public string zipFileName = "";
    public string sha256 = "";
    public long sizeBytes;
    public string catalogFileName = "";
    public string catalogGzipFileName = "";
}

/// <summary>The editor's description of a module; nothing at run time reads it.</summary>
[Serializable]
public sealed class ZmrCdnModuleDescriptor
{
    public string moduleId = "";
    public string displayName = "";
    public string sceneNameHint = "";
    public bool includeInMainPackage;
    public string[] fetchableGroupNames = [];
}
