#!/usr/bin/env bash
# Runs every bench of bench/ and prints one table: figure, ours, reference, ratio, target, met or not.
#   bench/run.sh            the full runs (a few minutes)
#   bench/run.sh --quick    shorter runs of each bench (about a minute and a half)
# Each bench's own report is kept in a log folder named at the end. Window benches need a display: an
# answering DISPLAY is used, else an Xvfb of 1600x1200 is started for the run (as ./test.sh does).
set -uo pipefail
cd "$(dirname "$0")/.."

quick=""
[ "${1:-}" = "--quick" ] && quick=1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build PoleRunner.slnx -c Release -nologo -v q >/dev/null || { echo "run.sh: the build failed"; exit 1; }

. tools/x-display.sh
start_display /tmp/polerunner-bench-xvfb.log || [ $? = 1 ] || echo "run.sh: Xvfb did not start; the window benches will fail" >&2
trap stop_display EXIT

logs=$(mktemp -d /tmp/polerunner-bench-XXXXXX)
load_before=$(cut -d' ' -f1 /proc/loadavg 2>/dev/null || echo "?")

# name, then its arguments for a full run and for a quick one (the server and models benches take a count first).
benches=(
  "Engine||--quick"
  "Play|--minutes 10|--minutes 2"
  "Launch|--runs 7|--runs 3"
  "Fps||--quick"
  "Render||"
  "Models|9|2"
  "Campaigns|20|5"
  "Server|5|2"
  "Autoplay|--levels 50|--levels 10"
)

for entry in "${benches[@]}"; do
  IFS='|' read -r name full short <<<"$entry"
  project="bench/PoleRunner.Bench.$name"
  [ -d "$project" ] || continue
  args=$full
  [ -n "$quick" ] && args=$short
  echo "run.sh: PoleRunner.Bench.$name $args" >&2
  # shellcheck disable=SC2086
  timeout 600 dotnet run --no-build -c Release --project "$project" -- $args >"$logs/$name.log" 2>&1
  status=$?
  [ $status -ne 0 ] && echo "figure|$name bench exited $status (see $logs/$name.log)|-|-|-|-|NOT MET" >>"$logs/$name.log"
done

# Benches that print no figure lines yet: their known report lines are read here.
fallback() {
  local name=$1 log="$logs/$1.log"
  grep -q '^figure|' "$log" 2>/dev/null && return
  [ -f "$log" ] || return
  case "$name" in
    Models)
      awk '
        /File.Copy/ { for (i = 1; i <= NF; i++) if ($i == "MB/s") copy = $(i - 1) }
        /UnpackAndWrite/ { for (i = 1; i <= NF; i++) if ($i == "MB/s") unpack = $(i - 1) }
        /unpack\/copy throughput ratio/ { r = $4; printf "figure|unpack a 64 MB container (vs a plain copy)|%s MB/s|%s MB/s|%s|ratio >= 0.8|%s\n", unpack, copy, r, (r + 0 >= 0.8 ? "met" : "NOT MET") }
        /ObjParser.Parse/ { for (i = 1; i <= NF; i++) if ($i == "MB/s") { v = $(i - 1); printf "figure|OBJ parse, large file|%s MB/s|-|-|>= 1000 MB/s|%s\n", v, (v + 0 >= 1000 ? "met" : "NOT MET") } }
        /face-heavy/ { for (i = 1; i <= NF; i++) if ($i == "MB/s") { v = $(i - 1); printf "figure|OBJ parse, %s|%s MB/s|-|-|>= 300 MB/s|%s\n", $2, v, (v + 0 >= 300 ? "met" : "NOT MET") } }
        /ours\/raylib speed ratio/ { printf "figure|OBJ parse (vs Raylib loader)|-|-|%s|ratio >= 1|%s\n", $4, ($4 + 0 >= 1 ? "met" : "NOT MET") }
      ' "$log" >>"$log.figures" ;;
    Campaigns)
      awk '
        /^  merge / { printf "figure|campaign merge, 10k into 10k|%s ms|-|-|<= 10 ms|%s\n", $2, ($2 + 0 <= 10 ? "met" : "NOT MET") }
        /longest frame step during the pass/ { for (i = 1; i <= NF; i++) if ($i == "pass") v = $(i + 1); printf "figure|campaign loading pass, longest frame step|%s ms|-|-|<= 4 ms|%s\n", v, (v + 0 <= 4 ? "met" : "NOT MET") }
      ' "$log" >>"$log.figures" ;;
    Server)
      awk '
        $1 !~ /^(sqlite|postgres)$/ { next }
        $2 == "can-earn" { if ($6 + 0 > best[$1]) best[$1] = $6 + 0 }
        $2 == "document" && $3 == "2000/s" { p99[$1] = $8 }
        END {
          for (s in best) printf "figure|server can-earn throughput (%s)|%d req/s|-|-|>= 10000 req/s|%s\n", s, best[s], (best[s] >= 10000 ? "met" : "NOT MET")
          for (s in p99) printf "figure|server document p99 at 2000 req/s (%s)|%s ms|-|-|<= 10 ms|%s\n", s, p99[s], (p99[s] + 0 <= 10 ? "met" : "NOT MET")
        }
      ' "$log" >>"$log.figures" ;;
    Autoplay)
      awk '/: won [0-9]+ of/ { sub(/:$/, "", $1); gsub(/[(),]/, "", $6); printf "figure|bot win rate, %s levels|%s|-|-|-|-\n", $1, $6 }' "$log" >>"$log.figures" ;;
  esac
}

for entry in "${benches[@]}"; do
  IFS='|' read -r name _ _ <<<"$entry"
  fallback "$name"
done

rows=$(for entry in "${benches[@]}"; do
  IFS='|' read -r name _ _ <<<"$entry"
  cat "$logs/$name.log" "$logs/$name.log.figures" 2>/dev/null | grep '^figure|' | sed "s/^figure|/$name|/"
done)

load_after=$(cut -d' ' -f1 /proc/loadavg 2>/dev/null || echo "?")
echo
echo "PoleRunner benches${quick:+ (quick)}, $(date -u +%Y-%m-%dT%H:%MZ), $(nproc) cores, load average $load_before before, $load_after after"
{
  echo "bench|figure|ours|reference|ratio|target|met"
  echo "$rows"
} | awk -F'|' '
  { for (i = 1; i <= NF; i++) { cell[NR, i] = $i; if (length($i) > width[i]) width[i] = length($i) } rows = NR; cols = (NF > cols ? NF : cols) }
  END {
    for (r = 1; r <= rows; r++) {
      line = ""
      for (i = 1; i <= cols; i++) line = line sprintf("%-" width[i] "s", cell[r, i]) (i < cols ? " | " : "")
      print line
      if (r == 1) { sep = ""; for (i = 1; i <= cols; i++) { s = ""; for (k = 0; k < width[i]; k++) s = s "-"; sep = sep s (i < cols ? "-+-" : "") } print sep }
    }
  }'
met=$(echo "$rows" | awk -F'|' '$7 == "met"' | wc -l)
missed=$(echo "$rows" | awk -F'|' '$7 == "NOT MET"' | wc -l)
echo
echo "targets met: $met, not met: $missed; reports in $logs"
