#!/usr/bin/env bash
# Runs every test of the solution. Installs what the window tests need (Xvfb, Mesa) and PostgreSQL (for the
# campaign server's storage tests) when they are missing.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need_pkgs+=(libasound2)
ldconfig -p 2>/dev/null | grep -q 'libXcursor.so.1' || need_pkgs+=(libxcursor1 libxrandr2 libxinerama1 libxi6)
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need_pkgs+=(libxtst6)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need_pkgs+=(postgresql)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "test.sh: installing ${need_pkgs[*]}"
    # The package's own cluster is not started: the tests run a throwaway one below.
    no_start=""
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' >/usr/sbin/policy-rc.d && chmod +x /usr/sbin/policy-rc.d && no_start=1
    fi
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}") >/tmp/poleRunner-apt.log 2>&1 \
      || { echo "test.sh: apt-get failed, see /tmp/poleRunner-apt.log"; tail -20 /tmp/poleRunner-apt.log; }
    [ -n "$no_start" ] && rm -f /usr/sbin/policy-rc.d
  else
    echo "test.sh: missing ${need_pkgs[*]} (run as root or install them); window tests may be skipped"
  fi
fi

# A display for the window tests: the one DISPLAY names, or an Xvfb started here; without one they skip.
. tools/x-display.sh
start_display /tmp/poleRunner-xvfb.log || [ $? = 1 ] || echo "test.sh: Xvfb did not start; window tests may be skipped"

# The campaign server's storage tests also run on a throwaway PostgreSQL (durability off: it is thrown away);
# without one they skip, and the line below says so.
. tools/throwaway-postgres.sh
cleanup() { stop_display; stop_postgres; }
trap cleanup EXIT
trap "exit 130" INT TERM
if start_postgres -c fsync=off -c synchronous_commit=off -c full_page_writes=off; then
  export POLERUNNER_TEST_POSTGRES="$PG_CONNECTION;Maximum Pool Size=40"
  echo "test.sh: $PG_MESSAGE for the storage tests"
else
  echo "test.sh: $PG_MESSAGE; the PostgreSQL storage tests are skipped"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build PoleRunner.slnx -c Release -nologo -v q
log=$(mktemp)
status=0
dotnet test PoleRunner.slnx -c Release --no-build -nologo -v q "$@" 2>&1 | tee "$log" || status=$?
# One closing line over every test project.
# "|| true": grep finding no "Failed:" line (a console logger that prints none when all pass) would end the script.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}' || true)
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}' || true)
rm -f "$log"
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit $status
