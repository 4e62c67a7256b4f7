/*
 * Carries traffic between the scripts and the connection on the main thread. Outgoing bodies
 * become enciphered frames handed to the frame sender, while Update, run once per frame, handles
 * one recorded state change or else the decoded messages that wait. Each message goes to a script
 * function, a one-shot callback or a long-lived dispatcher. The sequence counter, the callback
 * tables and the connected flag have no lock here, so they rely on main-thread calls; the state
 * stack and message queue are filled by I/O threads and are locked.
 */
using GameCore;
using Quaysong.Engine;
using Quaysong.Framework.Net;

namespace GameLogic;

public sealed partial class SocketClient
{
    /// <summary>The desktop keyboard key that simulates a lost connection (debug aid).</summary>
    public const KeyCode SimulateDisconnectKey = KeyCode.F1;

    // ---- Sending (main thread) ----

    public void SendMessage(int msgId, ByteBuffer? body)
    {
        // The number is used up even when m_SendMessage then drops the message for want of a
        // connection.
        m_serialId++;
        SocketTraffic.Observer?.Sent(msgId, 0);
        m_SendMessage(msgId, body, m_serialId);
    }

    public void SendMessageWithCallBack(int msgId, int receiveMsgId, ByteBuffer? body, Action<ByteBuffer>? callback)
    {
        if (!IsConnected())
        {
            BaseLogger.LogError("Try to send message with invalid connection.");
            AddStateInfo(NetworkStateType.Disconnect, ReadFailureText);
            return;
        }
        // A callback already waiting for this reply id stays and the new one is ignored, though
        // the request is still sent. The counter is not raised here but when the reply arrives:
        // after SetIpAddress the first such request carries 1, and its reply moves the counter to
        // 2.
        if (!callbacks.ContainsKey(receiveMsgId)) callbacks[receiveMsgId] = new SimpleDispatcher(callback);
        SocketTraffic.Observer?.Sent(msgId, receiveMsgId);
        m_SendMessage(msgId, body, m_serialId);
    }

    public void SendHeartBeat()
    {
        var key = crypto?.Key;
        if (key is null)
        {
            BaseLogger.LogWarning("client.connected----->>false");
            return;
        }
        var frame = RequestFrames.Build(RequestHeader.Heartbeat(AppConst.UserId, AppConst.Token), default, key.Value);
        if (!IsConnected() || _sender is null)
        {
            // The frame was built before the connection check, so its rented array must go back to
            // the pool here; once sent, the sender returns it.
            frame.Return();
            BaseLogger.LogWarning("client.connected----->>false");
            return;
        }
        SocketTraffic.Observer?.Sent(WireFormat.HeartbeatRequestId, WireFormat.HeartbeatReplyId);
        _sender.Send(frame);
    }

    /// <summary>
    /// Drops the message silently when not connected and throws when no key is set; the body is
    /// closed either way. Build copies the payload into the frame, so closing the body cannot
    /// disturb a queued frame.
    /// </summary>
    private void m_SendMessage(int msgId, ByteBuffer? body, int sequence)
    {
        try
        {
            var sender = _sender;
            if (!IsConnected() || sender is null) return;
            var key = SharedCipher.RequireKey();
            var payload = body is null ? default : body.WrittenSpan;
            sender.Send(RequestFrames.Build(new RequestHeader(AppConst.UserId, AppConst.Token, msgId, sequence), payload, key));
        }
        finally
        {
            // A body buffer is used once.
            body?.Close();
        }
    }

    // ---- Per-frame pump (main thread) ----

    public void Update()
    {
        NetworkStateInfo? state = null;
        lock (stateInfoStack)
        {
            // The newest change comes first. Handling a Disconnect closes the client, which clears
            // any older changes still stacked.
            if (stateInfoStack.Count > 0) state = stateInfoStack.Pop();
        }
        if (state is not null)
        {
            OnState(state);
            return;
        }

        DispatchWaitingMessages();

        testConnect = Input.GetKeyDown(SimulateDisconnectKey);
        if (testConnect) BaseLogger.LogWarning("~~~~~~~~~~~~~测试掉线~~~~~~~~~~~~~~~");
        else if (m_isConnecting || IsConnected()) return;
        // The flag is set by OnConnected and cleared by Close, so a lost connection is reported
        // once, and a client that never connected reports nothing here.
        if (m_isConnected) Disconnect();
    }

    private void OnState(NetworkStateInfo state)
    {
        switch (state.type)
        {
            case NetworkStateType.Connected:
                OnConnected();
                CallScript("OnConnect");
                break;
            case NetworkStateType.ConnectFail:
                CallScript("OnConnectFail");
                break;
            case NetworkStateType.Reconnected:
                OnConnected();
                CallScript("OnReconnect");
                break;
            case NetworkStateType.ReconnectFail:
                CallScript("OnReconnectFail");
                break;
            case NetworkStateType.Exception:
            case NetworkStateType.Disconnect:
                Disconnect();
                break;
        }
    }

    private void OnConnected()
    {
        m_isConnected = true;
        // Connected can be reported again on a live connection, and registering adds to the
        // handler list, so without this check an error push would reach the script twice. Close
        // resets the field.
        if (_errorIndication is null)
        {
            _errorIndication = OnErrorIndication;
            RegistNetMessage(INDICATION_ERROR_CODE, _errorIndication);
        }
    }

    private void OnErrorIndication(ByteBuffer body) => CallScript("ReceiveErrorInfo", body);

    // Drains what waits now; a handler may close the client (which empties the queue), so the lock
    // is released around each dispatch and the drain stops when the queue is empty. Messages that
    // arrive meanwhile wait for the next frame.
    private void DispatchWaitingMessages()
    {
        int budget;
        lock (mEvents) budget = mEvents.Count;
        while (budget-- > 0)
        {
            NetMsg? msg;
            lock (mEvents)
            {
                if (!mEvents.TryDequeue(out msg)) return;
            }
            try
            {
                Dispatch(msg);
            }
            catch (Exception e)
            {
                // A script error of a module function: logged, and the other messages still go.
                Quaysong.Framework.Scripting.ScriptErrors.ReportFailure(e, "message handler of msgId " + msg.msgId);
            }
        }
    }

    /// <summary>Routes one decoded message (main thread).</summary>
    internal void Dispatch(NetMsg msg)
    {
        int id = msg.msgId;
        SocketTraffic.Observer?.Received(id, msg.arrivedAt);
        if (id == WireFormat.HeartbeatReplyId)
        {
            CallScript("ReceiveClientHeartBeat", msg.msg);
            return;
        }
        // Result 0 marks a failed request: the script gets the error body, and the waiting
        // callback is removed without being called.
        if (msg.result == 0)
        {
            m_serialId++;
            CallScript("ReceiveErrorInfo", msg.msg);
            callbacks.Remove(id);
            return;
        }
        bool hasCallback = callbacks.TryGetValue(id, out var once);
        bool hasDispatcher = dispatchers.TryGetValue(id, out var always);
        if (hasCallback && hasDispatcher) BaseLogger.LogError("重复！！！！！！！！！！！！！！！！！！！！！！！！！！！！！！：" + id);
        if (hasCallback)
        {
            // Removed before it runs, so the handler can request the same reply id again; a
            // request it sends already carries the raised number.
            callbacks.Remove(id);
            m_serialId++;
            if (!once!.Process(msg.msg)) BaseLogger.LogErrorFormat("Failed to process message. msgId : {0}", id);
        }
        else if (hasDispatcher)
        {
            if (!always!.Process(msg.msg)) BaseLogger.LogErrorFormat("Failed to process message. msgId : {0}", id);
            // The acknowledgement echoes the push's own sid, not the request counter. A message
            // taken by a callback is not acknowledged.
            m_SendMessage(INDICATION_RESPONSE, null, msg.sid);
        }
    }
}
