using Tumblewar.Engine;

namespace Tumblewar.Game;

// Keeping the team registries up to date: conversion to the other team, and leaving at death.
public partial class controlPlayers
{
    /// <summary>Moves this fighter from team <paramref name="tagf"/> to the other team: registry, tags and colour.</summary>
    public void switchteam(string tagf)
    {
        if (mng is null) return;
        string newTag;
        Material? mat;
        if (tagf == Teams.Red)
        {
            switchlist(mng.LstRed, mng.LstBleu);
            newTag = Teams.Bleu;
            mat = green;
        }
        else if (tagf == Teams.Bleu)
        {
            switchlist(mng.LstBleu, mng.LstRed);
            newTag = Teams.Red;
            mat = red;
        }
        else
        {
            return;
        }
        tag = newTag;
        FighterRoot.gameObject.tag = newTag;
        if (mat is not null) changeMayertial(mat);
    }

    /// <summary>Moves this fighter's entry from <paramref name="teamsa"/> to <paramref name="teamsb"/>.</summary>
    public void switchlist(KdTree<Transform> teamsa, KdTree<Transform> teamsb)
    {
        // Indices count the members as they were before any removal, so take them first.
        var members = new List<Transform>(teamsa.Count);
        foreach (var m in teamsa) members.Add(m);
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].name == name) teamsa.RemoveAt(i);
        }
        teamsb.Add(transform);
    }

    /// <summary>Removes this fighter from its team registry; called once, at death.</summary>
    public void CheckFinishbattle()
    {
        if (mng is null) return;
        KdTree<Transform>? registry = null;
        if (CompareTag(Teams.Red)) registry = mng.LstRed;
        else if (CompareTag(Teams.Bleu)) registry = mng.LstBleu;
        if (registry is null) return;
        int index = 0, found = -1;
        foreach (var m in registry)
        {
            if (m.name == name) { found = index; break; }
            index++;
        }
        if (found >= 0) registry.RemoveAt(found);
    }
}
