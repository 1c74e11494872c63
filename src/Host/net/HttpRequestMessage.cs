using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// A typed message to the game server. A derived message declares its data fields as public fields whose type derives
/// directly from <see cref="NetDataBase"/> (they are created at construction), sets <see cref="messageKey"/> and handles the
/// reply in <see cref="ReceiveFromServer"/>. <see cref="HttpRequest.SendHttpMessage"/> posts the fields as a URL-encoded
/// form to <see cref="HttpRequest.ServerUrl"/> + "/" + <see cref="messageKey"/>, with no time-out and no retry.
/// </summary>
/// <remarks>
/// The form and the reply record are made once and reused: two sends of one message in flight at once share them, so
/// the later send's form and reply overwrite the earlier's. Main thread only.
/// </remarks>
public abstract class HttpRequestMessage
{
    private readonly List<NetDataBase> allDatas;
    private readonly HttpReceiveData data;

    /// <summary>The path under the server address that this message is posted to; set by the derived message. Default empty.</summary>
    public string messageKey = "";

    private readonly WebForm from;

    // Send routines started by HttpRequest.StartCor and not yet over, so StopCor can end them.
    private readonly List<Routine> sends = new();

    protected HttpRequestMessage()
    {
        allDatas = new List<NetDataBase>();
        data = new HttpReceiveData();
        from = new WebForm();
        ResgisterDatas();
    }

    /// <summary>
    /// Creates the data fields: every public field (instance or static, declared here or inherited; base types first, each
    /// in declaration order) whose declared type has <see cref="NetDataBase"/> as its direct base gets a new instance of that
    /// type, named after the field. Fields typed <see cref="NetDataBase"/> itself or with a grandchild of it are skipped, and
    /// so are static read-only ones, which cannot be assigned. Calling it again starts the list afresh.
    /// </summary>
    /// <exception cref="MissingMethodException">A field's type has no public parameterless constructor.</exception>
    public void ResgisterDatas()
    {
        allDatas.Clear();
        foreach (var field in PublicFields(GetType()))
        {
            if (field.FieldType.BaseType != typeof(NetDataBase)) continue;
            if (field.IsLiteral || (field.IsStatic && field.IsInitOnly)) continue;
            var item = (NetDataBase)Activator.CreateInstance(field.FieldType)!;
            item.dataName = field.Name;
            field.SetValue(field.IsStatic ? null : this, item);
            allDatas.Add(item);
        }
    }

    /// <summary>Empties the form and adds one text field per registered data field, in registration order.</summary>
    public virtual WebForm GetFrom()
    {
        from.Clear();
        foreach (var item in allDatas) from.AddField(item.dataName, Convert.ToString(item.Value, CultureInfo.InvariantCulture));
        return from;
    }

    /// <summary>
    /// The send routine: posts the form, waits once per frame until the reply is in, copies it into the reply record (or
    /// records the error, keeping the previous body), calls <see cref="ReceiveFromServer"/>, and releases the request on
    /// every way out.
    /// </summary>
    public IEnumerator Send()
    {
        var url = HttpRequest.Inst.ServerUrl + "/" + messageKey;
        var request = new FormPost(url, GetFrom());
        try
        {
            yield return request;
            var name = GetType().FullName ?? GetType().Name;
            if (string.IsNullOrEmpty(request.Error))
            {
                Log.LogInfo(name + " 接收到消息 ");
                GetReceiveData(request);
            }
            else
            {
                Log.LogError(name + " 发生错误 " + request.Error);
                data.error = request.Error;
            }
            ReceiveFromServer(data);
        }
        finally { request.Dispose(); }
    }

    /// <summary>True exactly when the reply has no error and its body is the text "ok" (case-sensitive).</summary>
    public bool isSuccess(HttpReceiveData? data) =>
        data is not null && string.IsNullOrEmpty(data.error) && data.receiveData == "ok";

    /// <summary>Copies the finished request's body, its text in the default encoding, and its error text into the reply record.</summary>
    public virtual void GetReceiveData(FormPost request)
    {
        data.dataBytes = request.Bytes;
        data.receiveData = Encoding.Default.GetString(request.Bytes);
        data.error = request.Error;
    }

    /// <summary>The derived message's handling of the reply; called once at the end of every send, success or not.</summary>
    public abstract void ReceiveFromServer(HttpReceiveData data);

    internal void Track(Routine routine)
    {
        sends.RemoveAll(static r => r.IsDone);
        if (!routine.IsDone) sends.Add(routine);
    }

    internal void StopSends()
    {
        foreach (var r in sends) r.Stop();
        sends.Clear();
    }

    private static IEnumerable<FieldInfo> PublicFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Metadata order is declaration order within a type; reflection alone does not promise it.
        foreach (var t in chain)
            foreach (var f in t.GetFields(flags).OrderBy(static f => f.MetadataToken))
                yield return f;
    }
}
