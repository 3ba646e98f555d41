/*
 * Turns the relation table into modelToRelation, which maps a structure's name to the registered
 * structures that share a hide_id with it, itself included. It has to run after registration,
 * because a member missing from Models is left out. Hide and relationModelSplite then follow these
 * lists.
 */
namespace Kavro.ModelScene;

// The relation groups: structures that hide, show and move together.
public sealed partial class SceneModels
{
    /// <summary>Builds the groups of structures that hide, show and move together, from the relation table.</summary>
    public void InitRelation()
    {
        // The second phase of initialisation sets the map to null, so the next call builds it from
        // the new Models.
        if (modelToRelation is not null)
        {
            return;
        }

        modelToRelation = [];
        var db = new DbRepository<ModelRelationModel>();
        db.DataService(MainDatabase);
        var rows = db.Select(_ => true).ToList();
        var byGroup = new Dictionary<string, List<string>>();
        var byName = new Dictionary<string, List<string>>();
        foreach (var row in rows)
        {
            var group = row.hide_id ?? string.Empty;
            var name = row.name ?? string.Empty;
            (byGroup.TryGetValue(group, out var names) ? names : byGroup[group] = []).Add(name);
            (byName.TryGetValue(name, out var groups) ? groups : byName[name] = []).Add(group);
        }

        foreach (var (name, groups) in byName)
        {
            foreach (var group in groups)
            {
                // With rows (g1, A), (g1, B), (g2, A), (g2, C), all registered, A gets A, B, A, C:
                // one entry per shared group.
                foreach (var member in byGroup[group])
                {
                    if (!modelToRelation.TryGetValue(name, out var list))
                    {
                        list = modelToRelation[name] = [];
                    }

                    if (Models.TryGetValue(member, out var model))
                    {
                        list.Add(model);
                    }
                }
            }
        }

        db.Close();
    }
}
