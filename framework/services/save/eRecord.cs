/// <summary>Keys of the small framework records; a record's key is the member's name.</summary>
public enum eRecord
{
    None = 0,
    Inited = 1,
    HasNoAds = 2,
    Language = 3,
}
