using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace GamePlay;

/// <summary>
/// Keeps carried piles, each under a text key, stacked along +z (one step of y each, so every object draws over
/// the one below) after all frame updates. Each object eases toward its place by a share that shrinks with its
/// height in the pile, sideways faster than upwards, so the top lags when the carrier turns; the shares are per
/// frame, not per second. The scripts add and remove the objects; a member destroyed while still in its pile is
/// skipped (said once) and the ones above it stack on the last live one below.
/// </summary>
public class CarryObjFollow : Behaviour
{
    const float SidewaysLagPerLevel = 0.025f;
    const float UpwardLagPerLevel = 0.01f;

    [DoNotClone] public Dictionary<string, CarryObjSlot> allCarryObjDic = new();

    /// <summary>
    /// A new key makes a pile with <paramref name="trans"/> as its anchor and these settings; an existing key
    /// puts <paramref name="trans"/> on top and keeps the pile's settings.
    /// </summary>
    public void addCarryObj(string index, Transform trans, float heightInterval, float layerInterval, int carryObjDisplayMax)
    {
        if (!EngineObject.IsAlive(trans))
        {
            Log.Warning("CarryObjFollow: no live object to add to the pile '" + index + "'");
            return;
        }
        if (allCarryObjDic.TryGetValue(index, out var slot))
        {
            slot.carryObjList.Add(trans);
            return;
        }
        slot = new CarryObjSlot
        {
            index = index,
            heightInterval = heightInterval,
            layerInterval = layerInterval,
            carryObjDisplayMax = carryObjDisplayMax,
        };
        slot.carryObjList.Add(trans);
        allCarryObjDic.Add(index, slot);
    }

    /// <summary>Takes the top element off the pile (the anchor when it is the last); an unknown or empty pile is an error to the script.</summary>
    public void removeCarryObj(string index)
    {
        if (!allCarryObjDic.TryGetValue(index, out var slot))
            throw new ArgumentException("CarryObjFollow.removeCarryObj: no pile is called '" + index + "'");
        if (slot.carryObjList.Count == 0)
            throw new InvalidOperationException("CarryObjFollow.removeCarryObj: the pile '" + index + "' is empty");
        var top = slot.carryObjList[^1];
        slot.carryObjList.RemoveAt(slot.carryObjList.Count - 1);
        slot.reportedGone.Remove(top);
    }

    /// <summary>Forgets the pile; its objects stay where they are.</summary>
    public void removeAllCarryObj(string index) => allCarryObjDic.Remove(index);

    protected override void LateUpdate()
    {
        foreach (var slot in allCarryObjDic.Values) Place(slot);
    }

    static void Place(CarryObjSlot slot)
    {
        var list = slot.carryObjList;
        Transform? below = null;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!EngineObject.IsAlive(item))
            {
                if (slot.reportedGone.Add(item))
                    Log.Warning("CarryObjFollow: element " + i + " of the pile '" + slot.index + "' was destroyed while carried; it is skipped");
                continue;
            }
            if (i == 0 || below is null)
            {
                below = item; // the anchor (or the first live one above a lost anchor) is never moved
                continue;
            }
            var p = below.position;
            below = item;
            if (i + 1 > slot.carryObjDisplayMax)
            {
                item.position = p;
                continue;
            }
            var target = new Vector3(p.X, p.Y + slot.layerInterval, p.Z + slot.heightInterval);
            var c = item.position;
            if (c == target) continue;
            float sideways = Math.Clamp(1f - SidewaysLagPerLevel * i, 0f, 1f);
            float upward = Math.Clamp(1f - UpwardLagPerLevel * i, 0f, 1f);
            item.position = new Vector3(c.X + sideways * (target.X - c.X), target.Y, c.Z + upward * (target.Z - c.Z));
        }
    }
}
