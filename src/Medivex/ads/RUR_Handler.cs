using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Ads;

/// <summary>
/// An advert widget: shows the picture of one slot and offset of the cross-promotion rotation and opens
/// its store link when clicked (or confirmed with a controller). It keeps its picture until it is hidden
/// or a forced change arrives, even when the rotation moves on.
/// </summary>
public sealed class RUR_Handler : Component, IControllerSelectable
{
    public int jsonFileId;
    /// <summary>The slot number.</summary>
    public int adTypeId = 1;
    /// <summary>0: the main advert; 1 or more: further adverts (the back screen).</summary>
    public int adOffset;
    public UiTexture? selfTexture;
    public string activeUrl = "";
    public string activePackageName = "";
    public bool isTextureAssigned;

    /// <summary>Shown while no picture is assigned (a caption in the slot), hidden once one is.</summary>
    public SceneObject? Placeholder;

    protected override void Awake()
    {
        selfTexture ??= GetComponent<UiTexture>();
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += OnClick;
    }

    protected override void OnEnable()
    {
        RUR_Manager.OnRURImageDownloaded += OnRURReady;
        RUR_Manager.OnForceChangeWanted += OnRURForced;
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        RUR_Manager.OnRURImageDownloaded -= OnRURReady;
        RUR_Manager.OnForceChangeWanted -= OnRURForced;
        isTextureAssigned = false;
    }

    private void OnRURReady() => SetupAdvert();

    private void OnRURForced()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }

    public void SetupAdvert()
    {
        var rur = RUR_Manager.Instance;
        if (!isTextureAssigned && rur != null && rur.IsAdReady(jsonFileId, adTypeId, adOffset))
        {
            if (selfTexture != null) selfTexture.Image = rur.GetAdTexture(jsonFileId, adTypeId, adOffset);
            activeUrl = rur.GetAdURL(jsonFileId, adTypeId, adOffset);
            activePackageName = rur.GetAdPackageName(jsonFileId, adTypeId, adOffset);
            isTextureAssigned = true;
            rur.OnImpression(activePackageName, adOffset != 0);
        }
        if (Placeholder != null) Placeholder.SetActive(!isTextureAssigned);
    }

    public void OnClick() => DoClick();

    public void OnControllerSelect() => DoClick();

    public void DoClick()
    {
        if (selfTexture == null || activeUrl.Length == 0 || !isTextureAssigned) return;
        if (!RUR_Manager.IsOpenableStoreLink(activeUrl))
        {
            Log.Warning("Cross-promotion link not opened (not a web address): " + activeUrl);
            return;
        }
        RUR_Manager.Instance?.OnClick(activePackageName, adOffset != 0);
        GameServices.Device.OpenURL(activeUrl);
    }
}
