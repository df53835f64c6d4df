#!/usr/bin/env bash
# Writes DIR/THIRD-PARTY-NOTICES.txt for a published build of the game (DIR, published for RID)
# from the notices in packaging/notices/ that cover its files, and the .NET runtime's own notices
# from the runtime pack it was published with. Fails, naming them, when an assembly or native
# library in DIR is covered by no notice (packaging/notices/files.txt says which covers which).
# Usage: scripts/notices.sh DIR RID        (scripts/release.sh runs it for every archive)
set -euo pipefail
cd "$(dirname "$0")/.."
dir=${1:?usage: scripts/notices.sh DIR RID}
rid=${2:?usage: scripts/notices.sh DIR RID}
notices=packaging/notices
fail() { echo "notices: $*" >&2; exit 1; }

# The runtime pack the build was published with, named in its deps.json.
deps=$(ls "$dir"/*.deps.json 2>/dev/null | head -n 1)
[ -n "$deps" ] || fail "no .deps.json in $dir: is it a published build?"
rtversion=$(grep -o "runtimepack\.Microsoft\.NETCore\.App\.Runtime\.$rid/[^\"]*" "$deps" | head -n 1 | sed 's#.*/##')
[ -n "$rtversion" ] || fail "$deps names no runtime pack for $rid (only a self-contained build is an archive)"
pack=${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$rid/$rtversion
for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT data/RuntimeList.xml; do
  [ -f "$pack/$f" ] || fail "the runtime pack's $f is missing ($pack)"
done
runtime_files=" $(grep -o 'Path="[^"]*"' "$pack/data/RuntimeList.xml" | sed 's#.*/##; s/"$//' | tr '\n' ' ') "

# The covering lines, in order: notice file and patterns.
mapfile -t lines < <(grep -v '^[[:space:]]*\(#\|$\)' "$notices/files.txt")
declare -A used=()
uncovered=()
while IFS= read -r -d '' path; do
  name=${path##*/}
  case $name in
    *.dll | *.exe | *.so | *.so.* | *.dylib) ;;
    *.*) continue ;;                       # data, symbols, settings, documents
    *) [ -x "$path" ] || continue ;;       # an executable without an extension
  esac
  covered=""
  [[ $runtime_files == *" $name "* ]] && covered=dotnet-runtime
  if [ -z "$covered" ]; then
    for line in "${lines[@]}"; do
      read -r notice patterns <<<"$line"
      for pattern in $patterns; do
        # shellcheck disable=SC2053 # the pattern is a glob on purpose
        if [[ $name == $pattern ]]; then covered=$notice; break 2; fi
      done
    done
  fi
  if [ -z "$covered" ]; then uncovered+=("${path#"$dir"/}"); else used[$covered]=1; fi
done < <(find "$dir" -type f -not -path "$dir/Assets/*" -not -path "$dir/icons/*" -not -path "$dir/notices/*" -print0)
if [ ${#uncovered[@]} -gt 0 ]; then
  printf 'notices: no notice covers %s: add it to packaging/notices/files.txt, with its licence\n' "${uncovered[@]}" >&2
  exit 1
fi

out=$dir/THIRD-PARTY-NOTICES.txt
{
  echo "Third-party notices"
  echo "==================="
  echo
  echo "Curbside is under the MIT licence (LICENSE). It is shipped with the components below, each"
  echo "under its own licence. The DejaVu fonts in Assets/Fonts are under their own licence"
  echo "(Assets/Fonts/LICENSE-DejaVu.txt)."
  written=" "
  for line in "${lines[@]}"; do
    read -r notice _ <<<"$line"
    [[ $notice == game || $notice == dotnet-runtime || -z ${used[$notice]:-} || $written == *" $notice "* ]] && continue
    [ -f "$notices/$notice" ] || fail "packaging/notices/files.txt names $notice, which is not there"
    written+="$notice "
    printf '\n\n'
    cat "$notices/$notice"
  done
  if [ -n "${used[dotnet-runtime]:-}" ]; then
    printf '\n\n'
    echo ".NET runtime $rtversion (the program launcher, coreclr, the System and Microsoft libraries)"
    echo "-------------------------------------------------------------------------------------------"
    echo
    cat "$pack/LICENSE.TXT"
    printf '\n\n'
    cat "$pack/THIRD-PARTY-NOTICES.TXT"
  fi
} >"$out"
# The build's copy of the notices (what a run from the sources shows) is not shipped beside the file.
rm -rf "$dir/notices"
echo "notices: $out (${#used[@]} components)"
