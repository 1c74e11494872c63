/*
 * Reaches the Lua C API through static methods that take the state or coroutine as L, and adds
 * managed helpers for strings and messages. Values travel over that state's stack: a push adds a
 * slot, a reader looks at an index, and calls such as PCall, RawSet and Ref consume the slots they
 * are given. PushString and PushBytes end in PushLString, ToSpan and ToText in ToLString, while
 * Describe first asks Type and then picks a reader. Nothing is remembered here between calls, so
 * keeping the stack balanced is up to the caller.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.LuaBinding.Native;

/// <summary>
/// The part of the Lua 5.4 C API that the binding uses, imported from the native library that KeraLua ships.
/// </summary>
/// <remarks>
/// Imports marked <see cref="SuppressGCTransitionAttribute"/> are those that never allocate in Lua, so they can neither
/// run a collection (whose finalizers call back into managed code) nor raise an error. Everything else takes the
/// ordinary transition. No import here is ever used in a way that can raise a Lua error from inside a managed frame,
/// except on out-of-memory, which the binding does not try to survive.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, lying below any real stack index. It is derived from Lua's maximum
    /// stack size of 1000000, so it must match the setting the native library was built with.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Integer key of the globals table inside the registry, to be read with RawGetInteger on
    /// RegistryIndex.
    /// </summary>
    public const int RidxGlobals = 2;
    /// <summary>
    /// As the result count of PCall, keeps whatever the function returns; the number then has to be
    /// worked out from GetTop.
    /// </summary>
    public const int MultipleResults = -1;
    /// <summary>
    /// Never returned by Ref, so it can mark "no reference", whereas RefNil is what Ref returns for
    /// a nil value. Unref ignores both.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    /// <summary>
    /// Must equal the values lua_type returns. TypeNone means the index lies beyond the top of the
    /// stack, unlike a slot holding nil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserdata = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserdata = 7;
    public const int TypeThread = 8;

    /// <summary>
    /// Shared by PCall, LoadBuffer, Resume and Status. StatusYield is no failure: it means a
    /// coroutine is suspended.
    /// </summary>
    public const int StatusOk = 0;
    public const int StatusYield = 1;
    public const int StatusRuntimeError = 2;
    public const int StatusSyntaxError = 3;
    public const int StatusMemoryError = 4;
    public const int StatusHandlerError = 5;

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: i = 1 gives -1001001. Valid
    /// only inside the running C function.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Without this bit in the mask, SetHook's count has no effect; with it, the hook runs after
    /// every count instructions.
    /// </summary>
    public const int MaskCount = 1 << 3;

    [LibraryImport(Library, EntryPoint = "luaL_newstate")]
    public static partial IntPtr NewState();

    /// <summary>A state whose every allocation goes through <paramref name="allocator"/> with <paramref name="userData"/>.</summary>
    [LibraryImport(Library, EntryPoint = "lua_newstate")]
    public static partial IntPtr NewState(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> allocator, void* userData);

    /// <summary>Sets or clears (null) the hook of one Lua thread. Lua documents it as safe to call asynchronously, from another thread.</summary>
    [LibraryImport(Library, EntryPoint = "lua_sethook"), SuppressGCTransition]
    public static partial void SetHook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Library, EntryPoint = "lua_gethook"), SuppressGCTransition]
    public static partial IntPtr GetHook(IntPtr L);

    [LibraryImport(Library, EntryPoint = "luaL_openlibs")]
    public static partial void OpenLibs(IntPtr L);

    /// <summary>
    /// Runs the remaining finalizers, which may call back into managed code, then frees the state's
    /// memory. A LuaHeap behind the state must outlive this call.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_close")]
    public static partial void Close(IntPtr L);

    [LibraryImport(Library, EntryPoint = "lua_gettop"), SuppressGCTransition]
    public static partial int GetTop(IntPtr L);

    [LibraryImport(Library, EntryPoint = "lua_settop")]
    public static partial void SetTop(IntPtr L, int index);

    /// <summary>
    /// Negative indexes count from the top: n = 1 becomes SetTop(-2), dropping one slot, and n = 0
    /// becomes SetTop(-1), which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => SetTop(L, -n - 1);

    [LibraryImport(Library, EntryPoint = "lua_absindex"), SuppressGCTransition]
    public static partial int AbsIndex(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    public static partial void PushValue(IntPtr L, int index);

    /// <summary>
    /// Positive n turns towards the top: a, b, c rotated at index 1 by 1 becomes c, a, b.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rotate"), SuppressGCTransition]
    public static partial void Rotate(IntPtr L, int index, int n);

    /// <summary>
    /// Pushes do not check for room, so call this before pushing many values. It returns 0 instead
    /// of raising an error when the stack cannot grow.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_checkstack")]
    public static partial int CheckStack(IntPtr L, int n);

    [LibraryImport(Library, EntryPoint = "lua_type"), SuppressGCTransition]
    public static partial int Type(IntPtr L, int index);

    /// <summary>
    /// Tests the stored subtype, not the value: 3 passes, while 3.0 and "3" do not.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_isinteger"), SuppressGCTransition]
    public static partial int IsInteger(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx"), SuppressGCTransition]
    public static partial double ToNumber(IntPtr L, int index, int* isNumber);

    /// <summary>
    /// Also accepts floats with an integral value and convertible strings: 3.0 gives 3, 3.5 fails
    /// with 0. Pass isNumber to tell failure from a real zero.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    public static partial long ToInteger(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    public static partial int ToBoolean(IntPtr L, int index);

    /// <summary>Converts a number in place to a string (allocating), so it takes the ordinary transition.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    public static partial byte* ToLString(IntPtr L, int index, nuint* length);

    [LibraryImport(Library, EntryPoint = "lua_rawlen"), SuppressGCTransition]
    public static partial nuint RawLength(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    public static partial void* ToUserdata(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_tothread"), SuppressGCTransition]
    public static partial IntPtr ToThread(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_topointer"), SuppressGCTransition]
    public static partial IntPtr ToPointer(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawequal"), SuppressGCTransition]
    public static partial int RawEqual(IntPtr L, int index1, int index2);

    [LibraryImport(Library, EntryPoint = "lua_pushnil"), SuppressGCTransition]
    public static partial void PushNil(IntPtr L);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    public static partial void PushNumber(IntPtr L, double n);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    public static partial void PushInteger(IntPtr L, long n);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    public static partial void PushBoolean(IntPtr L, int b);

    [LibraryImport(Library, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition]
    public static partial void PushLightUserdata(IntPtr L, IntPtr p);

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    public static partial byte* PushLString(IntPtr L, byte* s, nuint length);

    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    public static partial void PushCClosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);

    [LibraryImport(Library, EntryPoint = "lua_pushthread")]
    public static partial int PushThread(IntPtr L);

    [LibraryImport(Library, EntryPoint = "lua_createtable")]
    public static partial void CreateTable(IntPtr L, int arrayCount, int recordCount);

    [LibraryImport(Library, EntryPoint = "lua_newuserdatauv")]
    public static partial void* NewUserdata(IntPtr L, nuint size, int userValues);

    [LibraryImport(Library, EntryPoint = "lua_rawget")]
    public static partial int RawGet(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static partial int RawGetInteger(IntPtr L, int index, long n);

    /// <summary>
    /// Pops the value and the key beneath it. The key must be neither nil nor NaN, or Lua raises an
    /// error.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawset")]
    public static partial void RawSet(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawseti")]
    public static partial void RawSetInteger(IntPtr L, int index, long n);

    [LibraryImport(Library, EntryPoint = "lua_setmetatable")]
    public static partial int SetMetatable(IntPtr L, int index);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end;
    /// start with nil. Don't use ToSpan or ToText on a numeric key meanwhile, since converting it
    /// in place breaks the traversal.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_next")]
    public static partial int Next(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_setupvalue")]
    public static partial byte* SetUpvalue(IntPtr L, int functionIndex, int n);

    /// <summary>
    /// Pops the function and its arguments, then leaves the results, or a single error value on
    /// failure.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_pcallk")]
    public static partial int PCall(IntPtr L, int argumentCount, int resultCount, int handlerIndex, IntPtr context, IntPtr continuation);

    [LibraryImport(Library, EntryPoint = "luaL_loadbufferx")]
    public static partial int LoadBuffer(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Also pushes the new thread on L. It is garbage collected like other values, so keep it
    /// referenced while the pointer is in use.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_newthread")]
    public static partial IntPtr NewThread(IntPtr L);

    [LibraryImport(Library, EntryPoint = "lua_resume")]
    public static partial int Resume(IntPtr L, IntPtr from, int argumentCount, int* resultCount);

    [LibraryImport(Library, EntryPoint = "lua_status"), SuppressGCTransition]
    public static partial int Status(IntPtr L);

    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both must belong to the same Lua
    /// state.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_xmove")]
    public static partial void XMove(IntPtr from, IntPtr to, int n);

    /// <summary>
    /// Pops the value it stores, and returns RefNil without storing when that value is nil.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "luaL_ref")]
    public static partial int Ref(IntPtr L, int table);

    [LibraryImport(Library, EntryPoint = "luaL_unref")]
    public static partial void Unref(IntPtr L, int table, int reference);

    /// <summary>Pushes <paramref name="text"/> as a UTF-8 Lua string (nil for null).</summary>
    public static void PushString(IntPtr L, string? text)
    {
        if (text is null)
        {
            PushNil(L);
            return;
        }
        if (text.Length == 0)
        {
            byte empty = 0;
            PushLString(L, &empty, 0);
            return;
        }
        // The worst case is 3 × (length + 1) bytes, so up to 169 chars (510 bytes) use the stack
        // buffer and 170 (513) go to the heap.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* chars = text) n = System.Text.Encoding.UTF8.GetBytes(chars, text.Length, buffer, max);
            // Lua copies the bytes, so the buffer may vanish on return. Passing n rather than max
            // keeps unused buffer space out of the string.
            PushLString(L, buffer, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            fixed (byte* p = bytes) PushLString(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer, so a local byte supplies a real address for
        // length zero.
        byte empty = 0;
        fixed (byte* p = bytes) PushLString(L, bytes.Length == 0 ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="index"/>; empty span otherwise.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int index)
    {
        nuint length;
        byte* p = ToLString(L, index, &length);
        // The span points into Lua's own memory: use it only while the string stays on the stack
        // or is otherwise referenced. A length beyond int throws OverflowException.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>Reads a string value as text; invalid UTF-8 bytes become U+FFFD.</summary>
    public static string? ToText(IntPtr L, int index)
    {
        nuint length;
        byte* p = ToLString(L, index, &length);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>Reads the value at <paramref name="index"/> for messages, without calling any metamethod.</summary>
    public static string Describe(IntPtr L, int index)
    {
        int type = Type(L, index);
        // Numbers avoid ToText, which would turn the slot itself into a string. Tables, functions
        // and the like yield only their type name.
        return type switch
        {
            TypeNil or TypeNone => "nil",
            TypeBoolean => ToBoolean(L, index) != 0 ? "true" : "false",
            TypeNumber => IsInteger(L, index) != 0 ? ToInteger(L, index, null).ToString() : ToNumber(L, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            TypeString => ToText(L, index) ?? "",
            _ => TypeName(type),
        };
    }

    /// <summary>
    /// Differs from Describe for an absent value: "no value" here, "nil" there. Both userdata kinds
    /// share one name.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserdata => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserdata => "userdata",
        TypeThread => "thread",
        _ => "unknown",
    };
}
