/*
 * Lets NetEngineWrapper drive a session with bytes and callbacks, which arrive on worker threads
 * and so only queue work for the main thread.
 */
namespace NetEngine.io;

/// <summary>One TCP session to a game server, as the script-facing wrapper drives it.</summary>
public interface IChannel
{
    void start(byte[]? logonData);
    /// <summary>
    /// Unlike stop, this leaves the session alive to reconnect and log on again.
    /// </summary>
    void disconnect();
    void stop();
    void pause();
    /// <summary>
    /// Returns 0 when not ready; the wrapper then holds no callback.
    /// </summary>
    int send(byte[] opCode, byte[] message, OnResponse? onResponse);
    /// <summary>
    /// On false, the wrapper searches its own queue, where the response may already wait.
    /// </summary>
    bool cancel(int msgIdx);
    bool isPending(int msgIdx);
    void unSubscribe(byte[] topic);
    void subscribe(byte[] topic, OnSubscribe? onSubscribe);
    void publish(byte[] topic, byte[] message);
    int sendRoomMsg(int roomID, int senderID, int receiverID, byte[] opCode, byte[] message, OnResponse? onResponse);
    void ping();
    /// <summary>
    /// The delegate type selects the event, so a bare null is ambiguous and needs a cast.
    /// </summary>
    void regist(OnLogon? onLogon);
    void regist(OnOpen? onOpen);
    void regist(OnClosed? onClosed);
    void regist(OnRecv? onRecv);
    void regist(OnRoomMsg? onRoomMsg);
    void regist(OnPong? onPong);
    void regist(OnFailed? onFailed);
    void setMaxErrCnt(int maxErrCnt);
    bool addErrorCnt();
    int getErrorCnt();
    byte[]? getLogonData();
    void setLogonResponse(byte[]? rawData);
    byte[]? getLogonResponse();
    string getHost();
    int getPort();
    bool isConnect();
}
