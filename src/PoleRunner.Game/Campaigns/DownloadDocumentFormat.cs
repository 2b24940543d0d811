namespace Zendry;

/// <summary>
/// One campaign as the campaign server sends it and as the device stores it. A value type: every
/// list and document holds its own copy. The JSON key of each field is its name, and the fields are
/// written in this order.
/// </summary>
public struct DownloadDocumentFormat
{
    /// <summary>Identity of the campaign (exact comparison); also the name of its folders.</summary>
    public string campaignId;

    /// <summary>Address of the campaign's logo image.</summary>
    public string logo;

    /// <summary>The sponsor's name.</summary>
    public string companyName;

    /// <summary>The offer text.</summary>
    public string description;

    /// <summary>The coupon code the user receives.</summary>
    public string couponCode;

    /// <summary>A link of the campaign.</summary>
    public string url;

    /// <summary>Kept with the campaign.</summary>
    public int totalCoupons;

    /// <summary>Received: remaining life in ms. Stored: the end moment in ms since 1970 (UTC).</summary>
    public long campaignLength;

    /// <summary>Kept with the campaign.</summary>
    public float winningFrequency;

    /// <summary>Address of the campaign's packed model container.</summary>
    public string asset3d;

    /// <summary>Shown as the collection guideline.</summary>
    public string targetCountry;

    /// <summary>Shown as the coupon's description.</summary>
    public string instruction;

    /// <summary>Version of the campaign's content, only compared for equality.</summary>
    public string timestamp;
}
