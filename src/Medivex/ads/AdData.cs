namespace Medivex.Ads;

/// <summary>How many adverts after the current one of a slot are loaded ahead.</summary>
public sealed class AdOffsets
{
    public int slotid;
    public int maxPreloadedAdOffset;

    public AdOffsets(int inSlotId, int inMaxPreloadedAdOffset)
    {
        slotid = inSlotId;
        maxPreloadedAdOffset = inMaxPreloadedAdOffset;
    }
}

/// <summary>One advert list file of the cross-promotion server.</summary>
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts;

    public AdJsonFileData(List<AdSlotData>? newSlotInts = null) => slotInts = newSlotInts ?? new List<AdSlotData>();
}

/// <summary>One slot: its adverts (addressed by slot char a, b, c …) and its rotation.</summary>
public sealed class AdSlotData
{
    public int slotInt;
    public List<AdData> advert;
    /// <summary>Index of the advert shown last.</summary>
    public int lastSlotId;

    public AdSlotData(int newSlotInt, List<AdData> newAdvert)
    {
        slotInt = newSlotInt;
        advert = newAdvert;
    }
}

/// <summary>One advert of a slot.</summary>
public sealed class AdData
{
    public char slotChar;
    public string fileName = "";
    public bool isTextureFileCached;
    public bool isTextureReady;
    public bool isInstalled;
    public bool isSelf;
    public bool isActive;
    public bool isDownloading;
    /// <summary>Update time of the picture in memory.</summary>
    public long lastUpdated;
    /// <summary>Update time the server announced.</summary>
    public long newUpdateTime;
    public string imgUrl = "";
    public string adUrl = "";
    public string packageName = "";
    /// <summary>Index into the manager's loaded pictures; −1 = none.</summary>
    public int adTextureId = -1;

    public AdData(char inSlotChar) => slotChar = inSlotChar;

    public AdData Copy() => (AdData)MemberwiseClone();
}
