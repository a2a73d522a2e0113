#!/usr/bin/env bash
# A private RabbitMQ node on loopback, with its own folder, ports, cookie and user.
#   scripts/broker.sh start [DIR]     start (or reuse) the node; prints its AMQP port
#   scripts/broker.sh stop [DIR]      stop the node and its epmd
#   scripts/broker.sh ctl DIR ARGS..  run rabbitmqctl against the node (fault tests)
#   scripts/broker.sh url [DIR]       print the AMQP address (holds the password: for programs, not for logs)
#   scripts/broker.sh management-url [DIR]  print the management API's address (loopback; no secret in it)
# DIR defaults to .run/broker in the repository. Never touches a system-wide broker.
# The same DIR keeps its ports, so a stopped node starts again on the same port.
# Users: "halvora" (the service's, with every right on the vhost); guest is removed. The management
# plugin listens on loopback: with the halvora user the local game service gives each player a broker user
# of its own there (HALVORA_BROKER_MANAGEMENT); a player's user has no tags and cannot use it.
set -euo pipefail
umask 077 # the node's folder, cookie, password and data are this user's alone
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cmd="${1:-}"; shift || true
dir="${1:-$here/.run/broker}"; shift || true
case "$dir" in /*) ;; *) dir="$PWD/$dir" ;; esac # the node runs from inside it
bin=/usr/lib/rabbitmq/bin

free_port() {
  local p
  for _ in $(seq 1 200); do
    # below the kernel's ephemeral range (32768 and up), so outgoing connections cannot take it meanwhile
    p=$(( 20000 + RANDOM % 12000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return 0; fi
  done
  echo "broker: no free port found" >&2; return 1
}

node_env() {
  export HOME="$dir/home"
  export RABBITMQ_CONF_ENV_FILE="$dir/empty.env"
  export RABBITMQ_NODENAME="halvora-$(cat "$dir/node_port")@localhost"
  export RABBITMQ_NODE_IP_ADDRESS=127.0.0.1
  export RABBITMQ_NODE_PORT="$(cat "$dir/node_port")"
  export RABBITMQ_DIST_PORT="$(cat "$dir/dist_port")"
  export ERL_EPMD_PORT="$(cat "$dir/epmd_port")"
  export ERL_EPMD_ADDRESS=127.0.0.1
  export RABBITMQ_SERVER_ADDITIONAL_ERL_ARGS="-kernel inet_dist_use_interface {127,0,0,1}"
  export RABBITMQ_MNESIA_BASE="$dir/mnesia"
  export RABBITMQ_LOG_BASE="$dir/log"
  export RABBITMQ_PID_FILE="$dir/rabbit.pid"
  export RABBITMQ_CONFIG_FILE="$dir/rabbitmq.conf"
  export RABBITMQ_ENABLED_PLUGINS_FILE="$dir/enabled_plugins"
  # A crashing node (or CLI call) dumps into its own folder, never the caller's working folder.
  export ERL_CRASH_DUMP="$dir/log/erl_crash.dump"
}

prepare() {
  mkdir -p "$dir/home" "$dir/mnesia" "$dir/log"
  chmod 700 "$dir"
  [ -f "$dir/node_port" ] || free_port > "$dir/node_port"
  [ -f "$dir/dist_port" ] || free_port > "$dir/dist_port"
  [ -f "$dir/epmd_port" ] || free_port > "$dir/epmd_port"
  [ -f "$dir/management_port" ] || free_port > "$dir/management_port"
  : > "$dir/empty.env"
  printf 'log.console = false\nlog.file.level = warning\nloopback_users = none\nmanagement.tcp.ip = 127.0.0.1\nmanagement.tcp.port = %s\n' \
    "$(cat "$dir/management_port")" > "$dir/rabbitmq.conf"
  echo '[rabbitmq_management].' > "$dir/enabled_plugins"
  if [ ! -f "$dir/home/.erlang.cookie" ]; then
    head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/home/.erlang.cookie"
  fi
  chmod 400 "$dir/home/.erlang.cookie"
  if [ ! -f "$dir/password" ]; then
    (umask 077; head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$dir/password")
  fi
}

running() { node_env; "$bin/rabbitmqctl" -q status >/dev/null 2>&1; }

case "$cmd" in
  start)
    [ -x "$bin/rabbitmq-server" ] || { echo "broker: rabbitmq-server is not installed (run scripts/setup.sh)" >&2; exit 1; }
    fresh=0; [ -f "$dir/node_port" ] || fresh=1
    prepare
    if ! running; then
      started=0
      for attempt in 1 2 3; do
        node_env
        # from inside its folder, so anything the node writes to its working folder (Mnesia core files) stays there
        (cd "$dir" && "$bin/rabbitmq-server" -detached) >"$dir/log/start.out" 2>&1
        if "$bin/rabbitmqctl" -q wait --timeout 90 "$RABBITMQ_PID_FILE" >/dev/null 2>&1; then started=1; break; fi
        # A port picked a moment ago can be taken by another program before the node binds it: pick new
        # ones and try again. A node that has a port of its own keeps it (clients know it).
        [ "$fresh" = 1 ] || break
        "$bin/epmd" -kill >/dev/null 2>&1 || epmd -kill >/dev/null 2>&1 || true
        rm -f "$dir/node_port" "$dir/dist_port" "$dir/epmd_port" "$dir/management_port" "$RABBITMQ_PID_FILE"
        prepare
      done
      if [ "$started" != 1 ]; then
        echo "broker: the node did not start; see $dir/log" >&2; exit 1
      fi
      "$bin/rabbitmqctl" -q await_startup --timeout 60 >/dev/null
    fi
    node_env
    # Our own user with a generated password; the built-in guest account is removed.
    pw="$(cat "$dir/password")"
    users="$("$bin/rabbitmqctl" -q list_users 2>/dev/null || true)" # players' users are listed too
    if ! grep -q $'^halvora\t' <<<"$users"; then
      # without a password argument add_user reads it from its input: it never shows in the process list
      printf '%s\n' "$pw" | "$bin/rabbitmqctl" -q add_user halvora >/dev/null
      "$bin/rabbitmqctl" -q set_user_tags halvora administrator >/dev/null
      "$bin/rabbitmqctl" -q set_permissions -p / halvora '.*' '.*' '.*' >/dev/null
      "$bin/rabbitmqctl" -q delete_user guest >/dev/null 2>&1 || true
    fi
    # Queues a player can make are server-named: one left behind without a consumer goes after a minute
    # and none holds more than 10,000 messages, so no player can pile messages up in the broker.
    "$bin/rabbitmqctl" -q set_policy --apply-to queues server-named-queues '^amq\.gen-' \
      '{"expires":60000,"max-length":10000,"overflow":"drop-head"}' >/dev/null
    (umask 077; printf 'amqp://halvora:%s@127.0.0.1:%s/\n' "$pw" "$RABBITMQ_NODE_PORT" > "$dir/url")
    printf 'http://127.0.0.1:%s\n' "$(cat "$dir/management_port")" > "$dir/management_url"
    cat "$dir/node_port"
    ;;
  stop)
    [ -f "$dir/node_port" ] || exit 0
    node_env
    # With the pid file named, rabbitmqctl waits for the file to appear: a node already stopped (no pid
    # file) would keep it waiting for good, so only a node that left its pid file is asked to stop.
    if [ -f "$RABBITMQ_PID_FILE" ]; then
      timeout 120 "$bin/rabbitmqctl" -q stop "$RABBITMQ_PID_FILE" >/dev/null 2>&1 || true
    fi
    epmd -kill >/dev/null 2>&1 || true
    ;;
  ctl)
    node_env
    exec "$bin/rabbitmqctl" "$@"
    ;;
  url)
    cat "$dir/url"
    ;;
  management-url)
    cat "$dir/management_url"
    ;;
  *)
    sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
    exit 2
    ;;
esac
