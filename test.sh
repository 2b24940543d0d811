#!/usr/bin/env bash
# Runs every test of the solution. Installs what the window tests need (Xvfb, Mesa) when it is missing.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need_pkgs+=(libasound2)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need_pkgs+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "test.sh: installing ${need_pkgs[*]}"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}") >/tmp/poleRunner-apt.log 2>&1 \
      || { echo "test.sh: apt-get failed, see /tmp/poleRunner-apt.log"; tail -20 /tmp/poleRunner-apt.log; }
  else
    echo "test.sh: missing ${need_pkgs[*]} (run as root or install them); window tests may be skipped"
  fi
fi

# True when DISPLAY names an X server that is there (a local socket, or a TCP port that answers).
display_answers() {
  local d="${DISPLAY:-}" host n
  [ -n "$d" ] || return 1
  host="${d%%:*}"; n="${d#*:}"; n="${n%%.*}"
  [[ "$n" =~ ^[0-9]+$ ]] || return 1
  if [ -z "$host" ] || [ "$host" = unix ]; then [ -S "/tmp/.X11-unix/X$n" ]
  else timeout 2 bash -c "exec 3<>/dev/tcp/$host/$((6000 + n))" 2>/dev/null; fi
}

xvfb_pid=""
if ! display_answers && command -v Xvfb >/dev/null 2>&1; then
  display=":$((90 + RANDOM % 100))"
  Xvfb "$display" -screen 0 1600x1200x24 -nolisten tcp >/tmp/poleRunner-xvfb.log 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$display"
  sleep 1
fi
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build PoleRunner.slnx -c Release -nologo -v q
log=$(mktemp)
status=0
dotnet test PoleRunner.slnx -c Release --no-build -nologo -v q "$@" 2>&1 | tee "$log" || status=$?
# One closing line over every test project.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit $status
