/*
 * Carries one level's values as plain writable fields, stored unchecked; GetData.ReadLevel passes
 * strLine as the record's line1 to line10 texts joined in order.
 */
namespace Tapway.Game.boot;

/// <summary>One level of the catalogue.</summary>
public sealed class InfoLevel
{
    public int id;
    public string name;
    public string singer;
    public float speed;
    public int type;
    public string strLine;

    public InfoLevel(int idLevel, string nameMap, string singer, float speedMap, int type, string strLine)
    {
        id = idLevel;
        name = nameMap;
        this.singer = singer;
        speed = speedMap;
        this.type = type;
        this.strLine = strLine;
    }
}
