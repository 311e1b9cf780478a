using System.Numerics;
using Home;

namespace Build.View;

/// <summary>A placed piece as a plain value: which item, where and facing which way. Kept for tools; the
/// editor itself works on the live objects.</summary>
public sealed class IsoData
{
    public int isoObjectID;
    public Vector3 isoPosition;
    public IsoRotate isoRotate;

    public IsoData(int isoObjectID, Vector3 isoPosition, IsoRotate isoRotate)
    {
        this.isoObjectID = isoObjectID;
        this.isoPosition = isoPosition;
        this.isoRotate = isoRotate;
    }
}
