# Sourced by test.sh and the server bench: a throwaway PostgreSQL cluster in its own temp folder, on a free
# port on 127.0.0.1, run as an unprivileged user. start_postgres [SETTINGS...] sets PG_CONNECTION (an Npgsql
# connection string) and returns 0, or returns 1; either way PG_MESSAGE is one line saying what happened.
# stop_postgres stops the cluster and removes its folder (safe to call twice). SETTINGS are extra
# "-c name=value" server settings.
pg_dir=""
pg_ctl_cmd=()
PG_CONNECTION=""
PG_MESSAGE=""

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

start_postgres() {
  local bin user port try settings="$*"
  bin=$(pg_bin)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then PG_MESSAGE="PostgreSQL is not installed"; return 1; fi
  pg_dir=$(mktemp -d /tmp/poleRunner-pg.XXXXXX)
  local as_user=()
  if [ "$(id -u)" = "0" ]; then
    # The server refuses to run as root.
    user=postgres
    getent passwd "$user" >/dev/null || user=nobody
    chown "$user" "$pg_dir"
    as_user=(runuser -u "$user" --)
  fi
  if ! "${as_user[@]}" "$bin/initdb" -D "$pg_dir/data" -U polerunner -A trust -E UTF8 --no-locale >"$pg_dir/initdb.log" 2>&1; then
    PG_MESSAGE="PostgreSQL initdb failed: $(tail -1 "$pg_dir/initdb.log")"; return 1
  fi
  pg_ctl_cmd=("${as_user[@]}" "$bin/pg_ctl" -D "$pg_dir/data")
  # A random port; another program holding it makes the start fail and the next try takes another.
  for try in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 40000))
    if "${pg_ctl_cmd[@]}" -l "$pg_dir/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $pg_dir -c max_connections=400 $settings" start >/dev/null 2>&1; then
      PG_CONNECTION="Host=127.0.0.1;Port=$port;Username=polerunner;Database=postgres;Timeout=30"
      PG_MESSAGE="PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port"
      return 0
    fi
  done
  PG_MESSAGE="PostgreSQL did not start: $(tail -1 "$pg_dir/server.log" 2>/dev/null)"; return 1
}

stop_postgres() {
  if [ ${#pg_ctl_cmd[@]} -gt 0 ]; then "${pg_ctl_cmd[@]}" -m immediate -w stop >/dev/null 2>&1 || true; fi
  pg_ctl_cmd=()
  if [ -n "$pg_dir" ]; then rm -rf "$pg_dir" || true; fi
  pg_dir=""
}
