/*
 * Scans the static fields of the framework and Lua assemblies by reflection to show that a hall's
 * state goes away with the hall. The first test classifies the fields without opening a hall. The
 * second runs a hall, collects the objects reachable from its session and checks that the
 * unlisted, mutable statics point into that set; it then disposes the hall and looks for statics
 * still holding one of those objects. ProcessWide exempts its fields from the pointer rule, but
 * not from that final search.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Lua;

namespace Corvane.Framework.Tests.App;

/// <summary>
/// Where the framework's and the Lua layer's static state lives. A static field is one of: a constant or a
/// read-only immutable value; a pointer to the running hall's object (<see cref="HallSession"/>, one of its parts,
/// or something the hall owns), checked on a running hall; or process-wide by design, with the reason below.
/// Anything else would outlive its hall, as the notification slots once did.
/// </summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class HallStateTests
{
    /// <summary>
    /// Keys must match what Name returns: the declaring type's full name, a dot and the field's
    /// name. A generic type therefore carries its arity, as in "LuaValueType`1", and an
    /// auto-property appears as its "&lt;X&gt;k__BackingField". The reasons are for readers; the
    /// tests look only at the keys. Renaming a listed field makes its old key stale and fails the
    /// first test until the key follows.
    /// </summary>
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Corvane.FrameworkSettings.s_xxteaKey"] = "the storage keys are fixed for the process once used: a file only reads back with the key it was written with",
        ["Corvane.FrameworkSettings.s_bundleKey"] = "as s_xxteaKey",
        ["Corvane.FrameworkSettings.s_xxteaKeyFixed"] = "as s_xxteaKey",
        ["Corvane.FrameworkSettings.s_bundleKeyFixed"] = "as s_xxteaKey",
        ["Corvane.ContentKeys.s_algorithm"] = "the catalogues' signature algorithm (Ed25519), the same for every catalogue",
        ["Corvane.BuildSettings.s_options"] = "the reader's options, the same for every build settings file",
        ["Corvane.Main.s_appended"] = "one log appender per engine application, for that application's life; weak, so it keeps none alive",
        ["Corvane.SpecRun.s_app"] = "the hall a spec run steps, set only while Run runs busted over it",
        ["Corvane.SpecRun.s_stepping"] = "true only while step() runs frames",
        ["Corvane.LuaDebugger.s_active"] = "the debugger LuaJIT's line hook, a static native callback, reaches; cleared when that debugger goes",
        ["Corvane.FrameworkLog.<Enabled>k__BackingField"] = "a switch of the process that every hall obeys; the host or a test sets it before a hall opens",
        ["Corvane.FrameworkLog.s_held"] = "lines written before a hall's log is open, or while no hall runs, wait for the next hall's log",
        ["Corvane.FrameworkLog.s_holdingFor"] = "as s_held: the world whose first lines are held, until its Main's first frame",
        ["IO.LagCall.Pool"] = "spent lag calls, which carry nothing of a hall once back in the pool",
        ["IO.ZEBFrame_Launcher._isInit"] = "the network thread serves the process, whichever hall runs, until StopAll",
        ["IO.ZEBFrame_Launcher._mainThread"] = "as _isInit",
        ["TryCatch.funcList"] = "the entry points of the hand-written members, made once; every state's bindings use the same ones",
        ["TryCatch.list"] = "as funcList",
        ["TryCatch.L"] = "the hand-written call in progress on this thread",
        ["TryCatch.ret"] = "as L",
        ["TryCatch.classType"] = "the class being registered on this thread",
        ["TryCatch.Current"] = "as L",
        ["ZEBFrame_ManualWrap.lua"] = "the state being prepared on this thread, only during Register",
        ["ZEBFrame_ManualWrap.s_registering"] = "guards the member pool while a state registers",
        ["Corvane.Lua.LuaDelegates.s_factories"] = "one factory per declared delegate type, registered by the generated code",
        ["Corvane.Lua.LuaExceptionSlot.s_last"] = "the exception of the call in progress, taken when its Lua error comes back out",
        ["Corvane.Lua.LuaFault.Marker"] = "an address used as a unique marker",
        ["Corvane.Lua.LuaFfiArgs.s_result"] = "the scratch buffer of FFI string results, reused by every call",
        ["Corvane.Lua.LuaFfiArgs.s_resultBytes"] = "as s_result",
        ["Corvane.Lua.LuaFfiFault.Flag"] = "the FFI call in progress: the fault a faulting entry leaves for its Lua shim",
        ["Corvane.Lua.LuaFfiFault.s_message"] = "as Flag",
        ["Corvane.Lua.LuaFfiFault.s_exception"] = "as Flag",
        ["Corvane.Lua.LuaFfiFault.s_depth"] = "the depth of FFI calls running",
        ["Corvane.Lua.LuaNative.s_library"] = "the LuaJIT library, loaded once per process",
        ["Corvane.Lua.LuaNative.<MachineCodeRoomBytes>k__BackingField"] = "as s_library: the room for machine code measured when it loaded",
        ["Corvane.Lua.LuaState.<WarningOutput>k__BackingField"] = "where every state's machine-code warnings go (standard error)",
        ["Corvane.Lua.LuaObjects.s_slots"] = "the handle table of every Lua state, so FFI entries find an object with one array read; closing a state frees its handles",
        ["Corvane.Lua.LuaObjects.s_userdataCounts"] = "as s_slots",
        ["Corvane.Lua.LuaObjects.s_free"] = "as s_slots",
        ["Corvane.Lua.LuaObjects.s_freeCount"] = "as s_slots",
        ["Corvane.Lua.LuaObjects.s_used"] = "as s_slots",
        ["Corvane.Lua.LuaObjects.s_handles"] = "as s_slots",
        ["Corvane.Lua.LuaObjects.<AliveTest>k__BackingField"] = "the engine objects' alive test, the same for every hall",
        ["Corvane.Lua.LuaState.s_nativeEntries"] = "the native libraries' entry points, found once per process",
        ["Corvane.Lua.LuaState.t_lastL"] = "a one-entry cache of the state last found by its native pointer, cleared when that state closes",
        ["Corvane.Lua.LuaState.t_last"] = "as t_lastL",
        ["Corvane.Lua.LuaStringCache.t_entries"] = "strings made from Lua text on this thread; text only",
        ["Corvane.Lua.LuaValueType`1.s_luaName"] = "the Lua shape of each value type, registered once by the generated code",
        ["Corvane.Lua.LuaValueType`1.s_fields"] = "as s_luaName",
        ["Corvane.Lua.LuaValueType`1.s_toFields"] = "as s_luaName",
        ["Corvane.Lua.LuaValueType`1.s_fromFields"] = "as s_luaName",
        ["Corvane.Lua.LuaValueTypes.s_boxedPushers"] = "as LuaValueType's",
        ["Corvane.Lua.LuaValueTypes.s_boxedReaders"] = "as LuaValueType's",
        ["Corvane.Lua.Modules.Pb.PbDatabase.<Global>k__BackingField"] = "pb's shared schema database, which unsafe.use('global') gives every state",
        ["Corvane.Lua.Modules.Pb.PbDatabase.<AnyLoaded>k__BackingField"] = "as Global",
        ["Corvane.Lua.Modules.Pb.PbKey.s_lastSlot"] = "numbers the keys of every state",
        ["Corvane.Lua.Modules.Pb.PbMemoryGuard.s_luaAllocator"] = "the allocator LuaJIT was built with, found once",
        ["Corvane.Lua.Modules.Struct.StructModule.s_scratch"] = "a scratch buffer per thread",
        ["Corvane.Lua.Modules.Struct.StructStrings.s_makerKey"] = "an address used as a registry key",
    };

    /// <summary>
    /// The two types only serve to find their assemblies. Statics declared in another assembly are
    /// not scanned.
    /// </summary>
    private static readonly Assembly[] Assemblies = [typeof(HallSession).Assembly, typeof(LuaState).Assembly];

    [Fact]
    public void Every_static_field_is_the_halls_process_wide_or_immutable()
    {
        var fields = StaticFields().ToList();
        var names = fields.Select(Name).ToHashSet();
        // A field fails only when it is unlisted, not immutable and of a type that cannot point to
        // a hall object. An unlisted, writable static int is reported as "Type.field (Int32)". A
        // writable reference field passes here on its type alone, and the running-hall test then
        // checks its value.
        var wrong = fields.Where(f => !ProcessWide.ContainsKey(Name(f)) && !IsImmutable(f) && !MayPointIntoTheHall(f))
            .Select(f => Name(f) + " (" + f.FieldType.Name + ")");

        Assert.Empty(wrong);
        // A listed field that no longer exists is a stale reason.
        var stale = ProcessWide.Keys.Where(name => !names.Contains(name)).ToList();
        Assert.Empty(stale);
    }

    [Fact]
    public void A_running_hall_owns_what_its_statics_point_to_and_dropping_it_drops_everything()
    {
        var hall = new HallRun();
        var dev = hall.Source + "/dev";
        Directory.CreateDirectory(dev + "/_Hall/HallLua");
        // A development run, so the teardown notes are in too; Lua fills a slot and queues an action.
        File.WriteAllText(dev + "/_Hall/HallLua/Main.lua", """
            local Main = {}
            function Main.Init() end
            function Main.Start()
              NotificationToLua.OnMenuBack = function() end
              IO.UiLoop.Ins:Perform(function() end)
            end
            return Main
            """);
        // Taken before the hall opens, so that the NotSame check below shows that opening put a
        // new session in place.
        var session = HallSession.Current;
        HallSession running;
        HashSet<object> owned;
        try
        {
            hall.Start(dev);
            running = HallSession.Current;
            Assert.NotSame(session, running);
            // Shows that the Lua above really filled the slot; without this, finding it null after
            // the dispose would prove nothing.
            Assert.NotNull(ZEBFrame_NotificationToLua.OnMenuBack);
            // Must be collected while the hall runs, since disposing may cut the links the walk
            // follows. The set keeps strong references, so the same objects can still be
            // recognised by identity afterwards.
            owned = Reachable(running);
            // Null pointers pass; a value is reported only when it is set and cannot be reached
            // from the running session.
            Assert.Empty(Pointers().Where(p => p.Value is { } value && !owned.Contains(value)).Select(p => Name(p.Field)));
        }
        finally
        {
            // Disposed here rather than by a using declaration, because the checks below need the
            // hall gone. The finally block also drops it when an assertion above fails.
            hall.Dispose();
        }

        var blank = HallSession.Current;
        Assert.NotSame(running, blank);
        Assert.Null(ZEBFrame_NotificationToLua.OnMenuBack);
        Assert.Null(LuaManager.inst);
        Assert.Null(IO.UiLoop.Ins);
        var fresh = Reachable(blank);
        // The pointers need not be null after the dispose, but whatever they hold must belong to
        // the blank session.
        Assert.Empty(Pointers().Where(p => p.Value is { } value && !fresh.Contains(value)).Select(p => Name(p.Field)));
        // Nothing static, process-wide tables included, still holds what the hall owned.
        Assert.Empty(StaticFields().Where(f => !f.DeclaringType!.ContainsGenericParameters && Holds(f.GetValue(null), owned)).Select(Name));
    }

    /// <summary>
    /// DeclaredOnly yields each field once, under the type that declares it. Constants are dropped
    /// because they are literals with no storage to change.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields() =>
        Assemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !IsCompilerCache(f.DeclaringType!));

    // The fields that are neither process-wide nor immutable: each must point into the running hall.
    private static IEnumerable<(FieldInfo Field, object? Value)> Pointers() =>
        StaticFields().Where(f => !ProcessWide.ContainsKey(Name(f)) && !IsImmutable(f)).Select(f => (f, f.GetValue(null)));

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    // Lambda and method-group caches, the compiler's constant data (stateless delegates and bytes), and a
    // source-generated serializer's metadata, the same for every hall.
    private static bool IsCompilerCache(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.FullName!.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal)
        || type.IsSubclassOf(typeof(System.Text.Json.Serialization.JsonSerializerContext));

    /// <summary>
    /// Looks at the declared type only. Pointer types need their own test because reflection does
    /// not count them as value types. A struct is refused even if it contains references, so a
    /// static one has to be immutable or listed.
    /// </summary>
    private static bool MayPointIntoTheHall(FieldInfo f) => !f.FieldType.IsValueType && !f.FieldType.IsPointer;

    /// <summary>
    /// Cases run from the declared type to the stored value, and a field that is not readonly fails
    /// at once. Being readonly is not enough: a readonly Dictionary is neither an immutable type,
    /// an array, a delegate nor sealed, so it comes out false and must be listed or belong to the
    /// hall.
    /// </summary>
    private static bool IsImmutable(FieldInfo f)
    {
        if (!f.IsInitOnly) return false;
        var type = f.FieldType;
        if (IsImmutableType(type)) return true;
        // A table the initialiser fills and nothing writes.
        if (type.IsArray && IsImmutableType(type.GetElementType()!)) return true;
        // The value cannot be read from an open generic type, so only the type-based cases above
        // can accept such a field.
        if (f.DeclaringType!.ContainsGenericParameters) return false;
        var value = f.GetValue(null);
        // A delegate to a static method or a stateless lambda.
        if (value is Delegate d) return d.Target is null || d.Target.GetType().IsDefined(typeof(CompilerGeneratedAttribute)) && !HasInstanceFields(d.Target.GetType());
        // An instance that holds nothing.
        return value is not null && type.IsSealed && !HasInstanceFields(value.GetType());
    }

    /// <summary>
    /// Regex subclasses are accepted because source-generated expressions derive from Regex.
    /// SearchValues is matched by prefix because the reflected name of the generic type ends in its
    /// arity.
    /// </summary>
    private static bool IsImmutableType(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(DateTime) || type == typeof(TimeSpan)
        || type == typeof(System.Text.RegularExpressions.Regex) || type.IsSubclassOf(typeof(System.Text.RegularExpressions.Regex))
        || type.Name.StartsWith("SearchValues", StringComparison.Ordinal);

    private static bool HasInstanceFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;

    // What a static value holds: itself, or for an array or collection, its items (one level). A weak table
    // keeps nothing alive.
    private static bool Holds(object? value, HashSet<object> owned)
    {
        if (value is null) return false;
        if (owned.Contains(value)) return true;
        // This table can be enumerated, so without the early exit its entries would be searched
        // like those of a dictionary and reported as holding the hall's objects.
        if (value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return false;
        if (value is string || value is not System.Collections.IEnumerable items) return false;
        foreach (var item in items)
        {
            // A dictionary enumerates as key and value pairs, which are never in the set
            // themselves, so each pair is split and both sides are looked up.
            if (Halves(item).Any(part => part is not null && owned.Contains(part))) return true;
        }
        return false;
    }

    // An item, or both halves of a dictionary entry.
    private static IEnumerable<object?> Halves(object? item)
    {
        if (item?.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            yield return type.GetProperty("Key")!.GetValue(item);
            yield return type.GetProperty("Value")!.GetValue(item);
        }
        else
        {
            yield return item;
        }
    }

    // Every object reachable from root through instance fields, into our own types, delegates' targets,
    // arrays and the standard collections; others are noted but not entered.
    private static HashSet<object> Reachable(object root)
    {
        // Compares by reference, so two objects that are merely equal stay separate and no Equals
        // override runs. Lookups in the returned set, such as those in Holds, follow the same
        // rule.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var queue = new Queue<object>([root]);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            foreach (var next in Children(current))
            {
                // Strings and reflection objects can be shared across the process, so counting
                // them as owned would report statics that merely hold the same one. Add returns
                // false for an object already met, which is what ends the walk on cycles.
                if (next is null || next is string || next is MemberInfo || !seen.Add(next)) continue;
                if (Enters(next.GetType())) queue.Enqueue(next);
            }
        }
        return seen;
    }

    private static IEnumerable<object?> Children(object obj)
    {
        if (obj is Delegate d)
        {
            // A combined delegate has one target per handler, so the whole invocation list is
            // read. Static methods give a null target, which Reachable skips.
            foreach (var inner in d.GetInvocationList()) yield return inner.Target;
            yield break;
        }
        if (obj is Array array)
        {
            // Elements such as the bytes of a buffer are skipped, but generic structs are kept
            // because collections store references in them. A Dictionary keeps its items in an
            // array of generic entry structs: each entry is boxed, entered through its namespace,
            // and its key and value fields are then followed.
            if (array.GetType().GetElementType()!.IsValueType && !array.GetType().GetElementType()!.IsGenericType) yield break;
            foreach (var item in array) yield return item;
            yield break;
        }
        // GetFields does not return the private fields of base classes, so each level of the
        // hierarchy is read in turn. DeclaredOnly keeps inherited fields from being returned
        // twice.
        for (var type = obj.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsPointer || field.FieldType.IsByRefLike) continue;
                var value = field.GetValue(obj);
                // Other value types do go through, because a struct may hold references. Each read
                // of a struct field makes a new box, but its owner is visited only once, so the
                // walk still ends.
                if (value is null || field.FieldType.IsPrimitive) continue;
                yield return value;
            }
        }
    }

    /// <summary>
    /// Types with no namespace are entered because some framework classes, such as TryCatch, have
    /// none. "Corvane" is a prefix and so covers its sub-namespaces, while "IO" must match exactly
    /// and leaves System.IO out. Concurrent collections are in another namespace, so they are noted
    /// but their contents are not followed.
    /// </summary>
    private static bool Enters(Type type)
    {
        if (type.IsArray || typeof(Delegate).IsAssignableFrom(type)) return true;
        var name = type.Namespace ?? "";
        return name.Length == 0 || name.StartsWith("Corvane", StringComparison.Ordinal) || name == "IO" || name == "quillnet"
            || name == "System.Collections.Generic";
    }
}
