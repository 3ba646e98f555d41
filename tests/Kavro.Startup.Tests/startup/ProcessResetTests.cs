/*
 * Finds by reflection the static fields of the two Kavro assemblies whose contents can change, and
 * checks that the process reset restores them. MutableStatics picks the fields, Unchanging decides
 * which read-only ones need no audit, and s_letOff names the exceptions. The main test reads fresh
 * values through FreshContext, resets, changes each field with Spoil, resets again and compares
 * both sides as text from Describe. The other two tests check the lists themselves: the holders
 * and the exceptions. The audit writes to the real statics of the test process, so its second
 * reset comes before the assertions that may fail.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kavro.Tests.Startup;

/// <summary>
/// The statics audit: every mutable static field of the system and the engine must come back, after
/// <see cref="KavroProcess.ResetForNewProcess"/>, to what a new process holds. "A new process" is the
/// two assemblies loaded afresh into a load context of their own (whose modules run their resets as
/// they load); each field is first spoilt here, then reset, then compared with its fresh twin. Every
/// class that holds such a field has a reset of its own, and the process reset calls each of them.
/// Constants, tables and caches that hold no state are the only ones let off, each with its reason.
/// </summary>
public sealed class ProcessResetTests
{
    /// <summary>
    /// Keyed as Key builds it: the declaring type's full name, with a plus sign before a nested
    /// type, then a dot and the field's name. An auto-property goes in under its backing field, as
    /// Shipped does. An entry takes its field out of both the audit and the search for holders.
    /// </summary>
    private static readonly Dictionary<string, string> s_letOff = new()
    {
        ["Kavro.Engine.AudioClip.s_bitrates1"] = "a constant table of sound headers",
        ["Kavro.Engine.AudioClip.s_bitrates2"] = "a constant table of sound headers",
        ["Kavro.Engine.AudioClip.s_rates"] = "a constant table of sound headers",
        ["Kavro.Engine.ComponentRegistry.s_kindCount"] = "numbers the kinds of live sets; a number stays with its kind for good",
        ["Kavro.Engine.MessageDelivery.s_cache"] = "method look-ups by type and name",
        ["Kavro.Engine.FontLibrary.s_shipped"] = "the engine's shipped fonts, loaded once from its own resources",
        ["Kavro.Engine.SceneText.s_rasterSizes"] = "the constant sizes scene texts are drawn at",
        ["Kavro.Engine.RichText.s_names"] = "a constant table of colour names",
        ["Kavro.Engine.PointerHit.None"] = "the constant hit of nothing: the objects it could name are none",
        ["Kavro.Files.HttpTransfer.Client"] = "a shared HTTP client that keeps nothing of ours",
        ["Kavro.Startup.ServerHttp.s_client"] = "a shared HTTP client that keeps nothing of ours",
        ["Kavro.Engine.Bundle.s_engineReaders"] = "the engine's own asset readers, each registered once as the engine loads",
        ["Kavro.Files.PinyinTable.s_table"] = "the shipped pinyin table, read once from the system's own resources",
        ["Kavro.ModelScene.BuiltInResources.s_loaded"] = "kept per runtime: a new runtime starts with none",
        ["Kavro.Atlases.PinPictures.s_strokes"] = "the constant strokes of the pins' digits",
        ["Kavro.Scenes.NamePlateSet.Holders"] = "the constant table of the teaching mode's plate holders",
        ["Kavro.Shell.HostCommandTable.<Shipped>k__BackingField"] = "the constant table of host commands",
        ["Kavro.Shell.HostCommandRoutes.LeavingScenes"] = "the constant list of module scenes left through the toolbar",
        ["Kavro.Shell.ModuleTable.Rows"] = "the constant module table",
        ["Kavro.Shell.ModuleTable.s_byType"] = "the constant module table by type",
        ["Kavro.Startup.PersonalData.Keys"] = "the constant names of personal fields",
        ["Kavro.Startup.PersonalData.s_records"] = "the constant names of personal records",
        ["Kavro.Scenes.MyClassScene.RegisterFields"] = "the constant registration fields of the class client",
        ["Kavro.Shell.AppDescriptor.s_hostFields"] = "the descriptor's fields, worked out from its type alone",
        ["Kavro.Scenes.KavroSceneCatalog.ModelScenes"] = "the constant list of the build's module scenes that show a topic",
        ["Kavro.Scenes.TopicScene.GroupNames"] = "the constant names of the topic scene's interface groups",
        ["Kavro.ModelScene.ChooseModel.s_playerScenes"] = "the constant list of player scenes",
        ["Kavro.ModelScene.ChooseModel.s_preselectTypes"] = "the constant list of topic types that preselect structures",
        ["Kavro.ModelScene.LoadAndInitAB.s_groups"] = "the constant table of interface groups by topic type",
        ["Kavro.Startup.TableMerge.Tables"] = "the constant list of merged tables",
        ["Kavro.Startup.DataManager.KeptFiles"] = "the constant list of the user's own files",
        ["Kavro.Startup.DatabaseFile.MainDatabaseReads"] = "the constant tables and columns start-up reads from the main database",
        ["Kavro.Startup.DatabaseFile.PackageDatabaseReads"] = "the constant tables and columns a package's main database must hold",
        ["Kavro.Startup.DatabaseFile.ModuleTableReads"] = "the constant tables and columns a module's scene reads whole from the main database",
        ["Kavro.Startup.DatabaseFile.s_recordColumns"] = "the columns of the main database's records, worked out from the types alone",
        ["Kavro.Files.NrbfTypes+Known.Members"] = "member lists by type, worked out from the types alone",
        ["Kavro.Files.NrbfWritePlans.s_plans"] = "write plans by type, worked out from the types alone",
        ["Kavro.Files.NrbfWritePlans.s_valueWriters"] = "value writers by type, worked out from the types alone",
        ["Kavro.Files.NrbfWritePlans.s_shapes"] = "class shapes by type, worked out from the types alone",
        ["Kavro.Files.NrbfClassShape.s_count"] = "numbers the class shapes; a number stays with its shape for good",
        ["Kavro.Viewer.boom.s_fixedTopics"] = "the constant list of topics whose explode view is fixed",
        ["Kavro.Viewer.TouchCtrl.s_longPressTypes"] = "the constant list of topic types whose long press opens the cursor",
        ["Kavro.Viewer.XT_TouchContorl.s_lessonScenes"] = "the constant list of lesson-player scenes",
        ["Kavro.Atlases.acuTEST.SkinStructures"] = "the constant list of the skin that needling takes off",
        ["Kavro.Scenes.SampleMeridians.Lung"] = "a constant meridian of the shipped atlas",
        ["Kavro.Scenes.SampleMeridians.Stomach"] = "a constant meridian of the shipped atlas",
        ["Kavro.Scenes.SampleMeridians.Conception"] = "a constant meridian of the shipped atlas",
        ["Kavro.Scenes.SampleMeridians.All"] = "the constant meridians of the shipped atlas",
        ["Kavro.Viewer.UI2Adaption.CompactLandscape"] = "the constant grid layout of low landscape screens",
        ["Kavro.Viewer.UI2Adaption.Otherwise"] = "the constant grid layout of other screens",
        ["Kavro.Scenes.ViewEffectsKit.Palette"] = "the constant palette of the brush",
        ["Kavro.Scenes.LittleMapFigure.s_regions"] = "the constant regions of the mini-map's figure",
        ["Kavro.Scenes.ScreenHelpersKit.s_pageColors"] = "the constant colours of the help pages",
        ["Kavro.Scenes.PictureBookScene.SpeedLabels"] = "the constant labels of the picture books' speed options",
        ["Kavro.Modules.FirstUIPanel.BookScenes"] = "the constant record scenes of the picture books",
    };

    // Library types whose values nobody can change once made.
    private static readonly Type[] s_unchanging =
    [
        typeof(string), typeof(Lock), typeof(MemberInfo), typeof(Delegate),
        typeof(Encoding), typeof(System.Globalization.CultureInfo), typeof(JsonSerializerOptions), typeof(Regex), typeof(StringComparer),
    ];

    /// <summary>
    /// Each type is asked only for the fields it declares itself, so an inherited static is not met
    /// twice. Backing fields of static auto-properties come through, because the compiler-made test
    /// looks at the type and not at the field.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Compiler-made types hold cached lambdas; generic definitions have no values to read.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<') || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A const has no storage to reset. A field that can be assigned is yielded
                // whatever its type, so a static int is audited while a static readonly int is
                // not.
                if (field.IsLiteral || (field.IsInitOnly && Unchanging(field.FieldType, [])))
                {
                    continue;
                }

                yield return field;
            }
        }
    }

    /// <summary>
    /// Whether a read-only field of <paramref name="type"/> holds the same thing for the life of the
    /// process: nothing reachable from its value can be changed. So are the library types above, a
    /// plain lock object, an immutable collection of unchanging items, and a value or sealed class
    /// every field of which is unchanging in turn, and read-only too where it is a class's (a value
    /// held read-only cannot have its own fields set). An array, a list or a class with one
    /// settable field is not: its contents are state.
    /// </summary>
    private static bool Unchanging(Type type, HashSet<Type> looking)
    {
        // IsAssignableFrom lets in derived types too: a field of type Type passes through
        // MemberInfo, and a delegate type through Delegate. Object is compared exactly, because as
        // an entry of the list it would let in every class.
        if (type.IsPrimitive || type.IsEnum || type == typeof(object) || s_unchanging.Any(t => t.IsAssignableFrom(type)))
        {
            return true;
        }

        // The collection cannot change but its items might: an ImmutableArray of strings passes,
        // one of arrays does not. Builders share the namespace and can change, so they go on to
        // the checks below.
        if (type.IsGenericType && type.Namespace == "System.Collections.Immutable" && !type.Name.Contains("Builder", StringComparison.Ordinal))
        {
            return type.GetGenericArguments().All(item => Unchanging(item, looking));
        }

        // Only the declared type is known here. Behind an interface or a class open to inheritance
        // the value may have settable fields, so both count as changeable.
        if (type.IsArray || type.IsPointer || type.IsInterface || !(type.IsValueType || type.IsSealed))
        {
            return false;
        }

        // A type that holds itself is as unchanging as the rest of its fields.
        if (!looking.Add(type))
        {
            // This yes does not settle the answer alone: the first visit to the type judges its
            // fields, and one changeable field there makes the whole result false. Without the
            // set, a sealed class with a read-only field of its own type would recurse without
            // end.
            return true;
        }

        // Reflection does not return a base class's private fields for the derived type, so each
        // level is asked for its own.
        for (var declaring = type; declaring is not null && declaring != typeof(object) && declaring != typeof(ValueType); declaring = declaring.BaseType)
        {
            foreach (var member in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct's settable fields do not matter, since the read-only static guards the
                // whole value, but what they refer to does. A struct with an int passes, one with
                // an int[] fails, and a sealed class with a settable int fails.
                if ((!type.IsValueType && !member.IsInitOnly) || !Unchanging(member.FieldType, looking))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static string Key(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    private static Assembly[] Ours() => [typeof(Runtime).Assembly, typeof(KavroProcess).Assembly];

    [Fact]
    public void Every_mutable_static_comes_back_to_what_a_new_process_holds()
    {
        var audited = Ours().SelectMany(MutableStatics).Where(f => !s_letOff.ContainsKey(Key(f))).ToList();
        var fresh = FreshValues(audited);

        // Starts from reset values, so that Spoil moves away from them. A reference another test
        // left set would be spoilt to null, which may be just what a new process holds, and a
        // missing reset could go unseen.
        KavroProcess.ResetForNewProcess();
        var unspoilt = new List<string>();
        foreach (var field in audited)
        {
            if (!Spoil(field))
            {
                unspoilt.Add(Key(field));
            }
        }

        KavroProcess.ResetForNewProcess();
        // Text is compared because the twins' own types differ between load contexts. Dictionary
        // entries are sorted in it, so their order is ignored, while a list's order counts. A
        // plain object gives only its type's name: an object against null shows, a difference
        // inside the object does not.
        var wrong = audited
            .Where(f => Describe(f.GetValue(null)) != fresh[Key(f)])
            .Select(f => $"{Key(f)}: {Describe(f.GetValue(null))} after the reset, {fresh[Key(f)]} in a new process")
            .ToList();

        // A field that Spoil could not change may match its fresh value with no reset at all, so
        // it must fail here by name.
        Assert.True(unspoilt.Count == 0, "the audit cannot change: " + string.Join("; ", unspoilt));
        Assert.True(wrong.Count == 0, "not put back by the reset:\n" + string.Join("\n", wrong));
        // The audit saw the statics it is there for.
        Assert.Contains(audited, f => Key(f) == "Kavro.Startup.PublicClass.filePath");
        Assert.Contains(audited, f => Key(f) == "Kavro.Engine.Layers.s_names");
    }

    [Fact]
    public void The_process_reset_calls_the_reset_of_every_holder()
    {
        foreach (var process in new[] { typeof(EngineProcess), typeof(KavroProcess) })
        {
            // Holders is found by name and its result cast to Type[], so renaming it or changing
            // what it returns breaks this test at run time, not at compile time.
            var called = ((Type[])process.GetMethod("Holders", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null)!).Select(t => t.FullName!).ToList();
            var declaring = process.Assembly.GetTypes()
                .Where(t => t != process && t.GetMethod("ResetForNewProcess", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null)
                .Select(t => t.FullName!)
                .Order(StringComparer.Ordinal);
            // Compares in order, and only the left side is sorted. Holders must therefore list its
            // types by ordinal full name, with no gap or repeat, and a new class with a reset
            // fails here until it is listed in its place.
            Assert.Equal(declaring, called);

            // Each mutable static is set by the reset of the class that holds it.
            var unheld = MutableStatics(process.Assembly).Where(f => !s_letOff.ContainsKey(Key(f)) && !called.Contains(f.DeclaringType!.FullName!)).Select(Key).ToList();
            Assert.True(unheld.Count == 0, "held by a class without a reset: " + string.Join("; ", unheld));
        }

        // Two empty lists would pass the comparison above, so a known holder is required on each
        // side.
        Assert.Contains("Kavro.Engine.Layers", HolderNames(typeof(EngineProcess)));
        Assert.Contains("Kavro.Startup.PublicClass", HolderNames(typeof(KavroProcess)));
    }

    private static IEnumerable<string> HolderNames(Type process) =>
        ((Type[])process.GetMethod("Holders", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null)!).Select(t => t.FullName!);

    [Fact]
    public void Nothing_is_let_off_that_does_not_exist()
    {
        // Uses the same search as the audit, so an entry goes stale not only when its field is
        // renamed or removed but also when the field becomes unchanging, as when a read-only
        // string array is made an ImmutableArray.
        var all = Ours().SelectMany(MutableStatics).Select(Key).ToHashSet();
        var stale = s_letOff.Keys.Where(k => !all.Contains(k)).ToList();
        Assert.Empty(stale);
    }

    /// <summary>The fields as the two assemblies hold them when loaded for the first time.</summary>
    private static Dictionary<string, string> FreshValues(List<FieldInfo> fields)
    {
        var context = new FreshContext();
        try
        {
            var assemblies = Ours().ToDictionary(a => a.GetName().Name!, a => context.LoadFromAssemblyPath(a.Location));
            return fields.ToDictionary(Key, f =>
            {
                var type = assemblies[f.DeclaringType!.Assembly.GetName().Name!].GetType(f.DeclaringType.FullName!, throwOnError: true)!;
                var twin = type.GetField(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                // Reading the field runs the fresh type's static initialisation if that is still
                // to come. The value becomes text at once, so the result keeps no object of the
                // context alive to hold up its unloading.
                return Describe(twin.GetValue(null));
            });
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads the system and the engine afresh; everything else is shared with the test.</summary>
    private sealed class FreshContext() : AssemblyLoadContext("a new process", isCollectible: true)
    {
        /// <summary>
        /// When one of the two assemblies refers to the other, this gives the fresh copy and not
        /// the test's own with its used statics. Null hands other names to the default context, so
        /// library types such as AsyncLocal are the same on both sides, which Describe's type tests
        /// need.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            Ours().FirstOrDefault(a => a.GetName().Name == name.Name) is { } ours ? LoadFromAssemblyPath(ours.Location) : null;
    }

    /// <summary>What a value holds, comparable across load contexts.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        Enum e => e.ToString(),
        TimeSpan t => t.ToString(),
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => $"{Describe(k)}: {Describe(d[k])}").Order()) + "}",
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Describe)) + "]",
        _ when value.GetType().IsPrimitive => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
        _ when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(AsyncLocal<>) =>
            "holding " + Describe(value.GetType().GetProperty("Value")!.GetValue(value)),
        _ => "a " + value.GetType().FullName,
    };

    /// <summary>Gives the field a value a new process would not have; false when it cannot.</summary>
    private static bool Spoil(FieldInfo field)
    {
        var value = field.GetValue(null);
        if (!field.IsInitOnly)
        {
            var other = Other(field.FieldType, value);
            if (other.Found)
            {
                field.SetValue(null, other.Value);
                // A new value is not proof enough: a double of 1e300 plus one is the same number.
                // Only a change that Describe shows counts, since the audit compares nothing else.
                return Describe(field.GetValue(null)) != Describe(value);
            }

            return false;
        }

        // Read-only holders: change what they hold.
        var before = Describe(value);
        // The order matters. An array is also an IList but refuses Add, so string arrays are
        // caught first and changed in place. A ConcurrentDictionary is taken as an IDictionary; at
        // the AddOrUpdate case its several overloads would make GetMethod throw.
        switch (value)
        {
            case Array { Length: > 0 } array when array.GetType().GetElementType() == typeof(string):
                array.SetValue("spoilt", 0);
                break;
            case IDictionary dictionary:
                var (keyType, valueType) = ElementTypes(dictionary.GetType());
                dictionary[Make(keyType, "spoilt")!] = Make(valueType, "spoilt");
                break;
            case IList list:
                list.Add(Make(ElementTypes(list.GetType()).Key, "spoilt"));
                break;
            // ConditionalWeakTable fits here: it is no IDictionary, but its one AddOrUpdate takes
            // a key and a value.
            case not null when value.GetType().GetMethod("AddOrUpdate") is { } addOrUpdate && addOrUpdate.GetParameters().Length == 2:
                var args = value.GetType().GetGenericArguments();
                addOrUpdate.Invoke(value, [Make(args[0], "spoilt"), Make(args[1], "spoilt")]);
                break;
            case not null when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(AsyncLocal<>):
                var held = value.GetType().GetProperty("Value")!;
                // The AsyncLocal object stays; its value in the current execution context changes.
                // Spoil runs synchronously, so its caller still sees the new value.
                held.SetValue(value, Make(held.PropertyType, "spoilt"));
                break;
        }

        // A null, or a holder no case fits, such as a HashSet, reads the same as before and gives
        // false, which the audit reports. A new kind of holder therefore needs a case above or an
        // entry in s_letOff.
        return Describe(value) != before;
    }

    private static (Type Key, Type Value) ElementTypes(Type collection)
    {
        // A collection with one type argument, such as a List, gets object as a filler for Value,
        // which the list case does not read. A type without generic arguments would fail at
        // args[0].
        var args = collection.IsArray ? [collection.GetElementType()!] : collection.GetGenericArguments();
        return (args[0], args.Length > 1 ? args[1] : typeof(object));
    }

    /// <summary>A value of the type that differs from <paramref name="current"/>.</summary>
    private static (bool Found, object? Value) Other(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // An int? goes from null to 0, and from a number to null.
            return (true, current is null ? Make(underlying, "spoilt") : null);
        }

        if (type == typeof(bool))
        {
            return (true, !(bool)current!);
        }

        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(current)).ToArray();
            return (values.Length > 0, values.FirstOrDefault());
        }

        if (type.IsPrimitive)
        {
            // The sum goes through double and back, so 5 becomes 6. The value plus one must fit
            // the type: a byte at 255 would make ChangeType throw.
            return (true, Convert.ChangeType(Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (type == typeof(string))
        {
            return (true, current + "~spoilt");
        }

        if (type == typeof(TimeSpan))
        {
            return (true, (TimeSpan)current! + TimeSpan.FromSeconds(1));
        }

        // Any other struct gives no value, so the audit names its field as one it cannot change.
        if (type.IsValueType)
        {
            return (false, null);
        }

        // A reference: none where there was one, a stand-in object where there was none.
        return current is not null ? (true, null) : (Make(type, "spoilt") is { } made ? (true, made) : (false, null));
    }

    private static object? Make(Type type, string text)
    {
        if (type == typeof(string))
        {
            return text;
        }

        // Comes before the value types, which enums belong to: CreateInstance would give 0, a
        // value the enum may not declare.
        if (type.IsEnum)
        {
            return Enum.GetValues(type).GetValue(0);
        }

        if (type.IsValueType)
        {
            return Activator.CreateInstance(type);
        }

        if (type.IsArray)
        {
            // One element, so that the array reads as [none] or [0] and not as the [] of an empty
            // one.
            return Array.CreateInstance(type.GetElementType()!, 1);
        }

        // Type is abstract, so it must be met before the test that returns null for abstract
        // types.
        if (type == typeof(Type))
        {
            return typeof(ProcessResetTests);
        }

        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
        {
            return null;
        }

        // A library type with a public parameterless constructor is built by it. Other classes are
        // made without running an instance constructor, so none can touch the statics under audit;
        // their fields are zero or null, which is enough where Describe prints only the type's
        // name.
        return type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true
            ? Activator.CreateInstance(type)
            : RuntimeHelpers.GetUninitializedObject(type);
    }
}
